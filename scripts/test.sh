#!/usr/bin/env bash
# Runs every test on a fresh machine: installs the window-test packages when missing, then the whole suite.
# The window tests need an X server; they run under a private Xvfb so nothing on the desktop is touched.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
# dbus-daemon and dbus-send host the private session bus of the notification tests; libxtst6 sends real X taps.
for pkg in xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri dbus-daemon dbus-bin libxtst6; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  fi
fi

dotnet build Velmora.sln -c Release -nologo -v q
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Velmora.sln -c Release --no-build -nologo --logger "console;verbosity=normal" "$@" 2>&1 | tee "$log" || status=$?

# One closing line over every test project.
awk '/^ *Passed: *[0-9]+$/ {p += $2} /^ *Failed: *[0-9]+$/ {f += $2} /^ *Skipped: *[0-9]+$/ {s += $2}
     END {printf "%d passed, %d failed, %d skipped\n", p, f, s}' "$log"
exit "$status"
