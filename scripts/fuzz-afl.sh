#!/usr/bin/env bash
# Coverage-guided fuzzing of one target under AFL for N minutes; crashing inputs are copied into the corpus.
#   bash scripts/fuzz-afl.sh <target> <minutes>
# Needs the afl++ package and the SharpFuzz.CommandLine dotnet tool (installed here when missing).
set -euo pipefail
cd "$(dirname "$0")/.."
target=${1:?target name (dotnet run --project tests/Velmora.Fuzz -- list)}
minutes=${2:-10}

command -v afl-fuzz >/dev/null || { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq afl++ >/dev/null; }
export PATH="$PATH:$HOME/.dotnet/tools"
command -v sharpfuzz >/dev/null || dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0 >/dev/null

dotnet build tests/Velmora.Fuzz -c Release -nologo -v q
plain=tests/Velmora.Fuzz/bin/Release/net10.0
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The game assembly and the parsing libraries behind it are instrumented in a copy; the plain build writes the
# seeds (instrumented code only runs under AFL).
cp -r "$plain" "$work/bin"
for assembly in Velmora Velmora.Story Velmora.Rules Velmora.Protocol story_converter Newtonsoft.Json Newtonsoft.Json.Bson JsonDiffPatchDotNet K4os.Compression.LZ4 Lidgren.Network; do
  sharpfuzz "$work/bin/$assembly.dll" >/dev/null
done
dotnet "$plain/Velmora.Fuzz.dll" seeds "$target" "$work/in"

AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 \
  afl-fuzz -V $((minutes * 60)) -i "$work/in" -o "$work/out" -t 2000+ -m none -- dotnet "$work/bin/Velmora.Fuzz.dll" afl "$target" \
  | grep -E 'Statistics|crashes saved' | tail -n 2 || true

mkdir -p "tests/fuzz-corpus/$target"
found=0
for f in "$work"/out/default/crashes/id:* "$work"/out/default/hangs/id:*; do
  [ -e "$f" ] || continue
  cp "$f" "tests/fuzz-corpus/$target/afl-$(sha256sum "$f" | cut -c1-16).bin"
  found=$((found + 1))
done
echo "$target: $found crashing or hanging inputs copied to tests/fuzz-corpus/$target"
