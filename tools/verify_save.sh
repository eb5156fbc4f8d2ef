#!/usr/bin/env bash
# Independent check of one protected save file, with no game code involved: derives the key and IV with python's
# PBKDF2, checks the HMAC-SHA1 tag with python's hmac, decrypts the payload with openssl, and prints the JSON.
#
#   tools/verify_save.sh FILE [--settings SETTINGS.json] [--device-id ID]
#
# SETTINGS defaults to content/settings/save.json; ID defaults to this machine's identifier as the game derives it.
# Exit status: 0 verified and decrypted, 1 tag mismatch, 2 decryption failed, 3 usage or missing tool.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
file="" settings="$here/content/settings/save.json" device=""
while [ $# -gt 0 ]; do
  case "$1" in
    --settings) settings="$2"; shift 2 ;;
    --device-id) device="$2"; shift 2 ;;
    -h|--help) sed -n 2,9p "$0"; exit 0 ;;
    *) file="$1"; shift ;;
  esac
done
[ -n "$file" ] && [ -f "$file" ] || { echo "usage: $0 FILE [--settings SETTINGS.json] [--device-id ID]" >&2; exit 3; }
command -v openssl >/dev/null && command -v python3 >/dev/null || { echo "needs openssl and python3" >&2; exit 3; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Python derives the key and IV and checks the tag; it writes the payload for openssl and the parameters to use.
python3 - "$file" "$settings" "$device" "$work" <<'PY'
import hashlib, hmac, json, sys, os
path, settings_path, device, work = sys.argv[1:5]
with open(settings_path, encoding="utf-8") as f:
    s = json.load(f)
if not device:
    seed = None
    for candidate in ("/etc/machine-id", "/var/lib/dbus/machine-id"):
        if os.path.exists(candidate):
            seed = open(candidate, encoding="utf-8").read().strip()
            break
    if seed is None:
        import socket
        seed = socket.gethostname()
    device = hashlib.sha256(("velmora-device:" + seed).encode()).hexdigest()[:32]
key = hashlib.pbkdf2_hmac("sha1", s["password"].encode(), s["passwordSalt"].encode(), 1000, int(s["keySize"]))
iv = hashlib.pbkdf2_hmac("sha1", device.encode(), s["uidSalt"].encode(), 1000, int(s["ivSize"]))
data = open(path, "rb").read()
if len(data) < 20:
    print("file shorter than its 20-byte tag", file=sys.stderr); sys.exit(1)
payload, tag = data[:-20], data[-20:]
if not hmac.compare_digest(hmac.new(key, payload, hashlib.sha1).digest(), tag):
    print("tag mismatch", file=sys.stderr); sys.exit(1)
open(os.path.join(work, "payload"), "wb").write(payload)
with open(os.path.join(work, "params"), "w") as f:
    f.write("%d %s %s %s\n" % (len(key) * 8, key.hex(), iv.hex(), "1" if s.get("useEncryption", True) else "0"))
PY

read -r bits key iv encrypted < "$work/params"
if [ "$encrypted" = 1 ]; then
  openssl enc -d "-aes-$bits-cbc" -K "$key" -iv "$iv" -in "$work/payload" || { echo "decryption failed" >&2; exit 2; }
else
  cat "$work/payload"
fi
echo
