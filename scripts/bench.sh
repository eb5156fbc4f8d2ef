#!/usr/bin/env bash
# Side-by-side benchmarks: each game measure runs alternately with its anchor (ABAB, PAIRS pairs, default 5) so
# both see the same machine load, and one line per measure says whether the goal is met.
# Every program prints "value=<number>" (lower is better); usage: scripts/bench.sh [--pairs N] [measure ...]
set -euo pipefail
cd "$(dirname "$0")/.."

pairs=5
only=()
while [ $# -gt 0 ]; do
  case "$1" in
    --pairs) pairs="$2"; shift 2 ;;
    -h|--help) sed -n '2,4p' "$0"; exit 0 ;;
    *) only+=("$1"); shift ;;
  esac
done

runner="tests/benchmarks/Velmora.BenchRunner/bin/Release/net10.0/Velmora.BenchRunner"
anchors="tests/benchmarks/anchors"
bin() { echo "$anchors/$1/bin/Release/net10.0/$1"; }

prepare() {
  dotnet build Velmora.sln -c Release -nologo -v q >/dev/null
  for p in "$anchors"/*/*.csproj; do dotnet build "$p" -c Release -nologo -v q >/dev/null; done
  if [ ! -d "$anchors/InkPeer/node_modules/inkjs" ]; then
    (cd "$anchors/InkPeer" && npm install --silent --no-audit --no-fund >/dev/null)
  fi
  command -v xvfb-run >/dev/null || { echo "xvfb-run is needed for the window measures (apt-get install xvfb xauth)" >&2; exit 2; }
}

value_of() { sed -n 's/^value=\([0-9.eE+-]*\).*/\1/p' | tail -1; }

median() { sort -g | awk '{a[NR]=$1} END {if (NR%2) print a[(NR+1)/2]; else printf "%.6g\n", (a[NR/2]+a[NR/2+1])/2}'; }
spread() { sort -g | awk 'NR==1 {lo=$1} {hi=$1} END {printf "%s..%s", lo, hi}'; }

# measure NAME UNIT GOALKIND GOAL "velmora command" "anchor command"
#   GOALKIND faster: the game must be GOAL times faster (ratio = anchor / velmora >= GOAL)
#   GOALKIND within: the game may cost at most GOAL times the anchor (ratio = velmora / anchor <= GOAL)
measure() {
  local name="$1" unit="$2" kind="$3" goal="$4" game="$5" anchor="$6"
  if [ ${#only[@]} -gt 0 ] && [[ ! " ${only[*]} " == *" $name "* ]]; then return; fi
  local gv=() av=() v
  for ((i = 0; i < pairs; i++)); do
    v=$(bash -c "$game" 2>/dev/null | value_of) || true
    [ -n "$v" ] || { echo "$name: the game's run printed no value ($game)" >&2; return 1; }
    gv+=("$v")
    v=$(bash -c "$anchor" 2>/dev/null | value_of) || true
    [ -n "$v" ] || { echo "$name: the anchor's run printed no value ($anchor)" >&2; return 1; }
    av+=("$v")
  done
  local gm am ratio verdict
  gm=$(printf '%s\n' "${gv[@]}" | median)
  am=$(printf '%s\n' "${av[@]}" | median)
  if [ "$kind" = faster ]; then
    ratio=$(awk -v a="$am" -v g="$gm" 'BEGIN {printf "%.2f", a / g}')
    verdict=$(awk -v r="$ratio" -v g="$goal" 'BEGIN {print (r >= g) ? "met" : "missed"}')
    goaltext="${goal}x faster"
  else
    ratio=$(awk -v a="$am" -v g="$gm" 'BEGIN {printf "%.2f", g / a}')
    verdict=$(awk -v r="$ratio" -v g="$goal" 'BEGIN {print (r <= g) ? "met" : "missed"}')
    goaltext="within ${goal}x"
  fi
  echo "$name: velmora $gm $unit, anchor $am $unit, ratio $ratio, goal $goaltext, $verdict"
  echo "  spread over $pairs pairs: velmora $(printf '%s\n' "${gv[@]}" | spread), anchor $(printf '%s\n' "${av[@]}" | spread)"
}

prepare
x="xvfb-run -a -s '-screen 0 1280x1024x24'"
measure line-step ns faster 5 "$runner line-step" "node $anchors/InkPeer/peer.js --content content"
measure line-step-2000 ns faster 5 "$runner line-step --history 2000" "node $anchors/InkPeer/peer.js --content content --lines 2000"
measure chat-frame ms within 1.2 "$x $runner chat-frame --history 2000" "$x $(bin BareRaylibDraw) --history 2000"
measure save-pass ns within 2 "$runner save-pass" "$(bin RawSaveWrite)"
measure save-pass-sync ns within 2 "$runner save-pass --sync" "$(bin RawSaveWrite) --sync"
measure converter ms within 2 "$runner convert --nodes 10000" "$(bin RawGraphmlParse) --nodes 10000"
measure peak-memory MB within 1.5 "$x $runner peak-memory" "$x $(bin BareRaylibDraw) --peak-memory"
