#!/usr/bin/env bash
# Start-up benchmark: the published game against a bare raylib window showing one line in the same font, run
# alternately (ABAB...) under one private Xvfb. Prints both medians of the time to the first frame and to the point
# the game takes input (its start button), and the ratios. Usage: bash scripts/bench-startup.sh [PAIRS] (default 7).
# BENCH_GAME=DIR uses an already published game instead of publishing one.
set -euo pipefail
cd "$(dirname "$0")/.."
pairs="${1:-7}"
[ "$pairs" -ge 5 ] || { echo "PAIRS must be at least 5" >&2; exit 2; }

if [ -z "${BENCH_INNER:-}" ]; then
  work="$(mktemp -d)"
  trap 'rm -rf "$work"' EXIT
  game="${BENCH_GAME:-}"
  if [ -z "$game" ]; then
    game="$work/game"
    bash scripts/publish.sh "$game" >/dev/null
  fi
  dotnet publish tests/benchmarks/anchors/BareWindow/BareWindow.csproj -c Release -r linux-x64 --self-contained true \
    -p:PublishReadyToRun=true -o "$work/bare" -nologo -v q >/dev/null
  # Other work on the machine stretches both sides unevenly (the game runs more threads); where allowed, the X
  # server and both programs run at a raised priority so the comparison is of the programs, not of the load.
  prio=()
  if nice -n -10 true 2>/dev/null; then prio=(nice -n -10); fi
  BENCH_INNER=1 BENCH_GAME="$(cd "$game" && pwd)" BENCH_BARE="$work/bare" BENCH_WORK="$work" BENCH_PRIO="${prio[*]:-normal}" \
    "${prio[@]}" xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$pairs"
  exit $?
fi

font="$PWD/content/fonts/wqy-microhei.ttf"
data="$BENCH_WORK/data"
logs="$BENCH_WORK/logs"
game_run() { "$BENCH_GAME/Velmora" --startup-times --quit-when-interactive --window-size 540x960 --data-dir "$data" --log-dir "$logs"; }
bare_run() { "$BENCH_BARE/BareWindow" "$font"; }
field() { awk -v k="$1" '$1 == "startup" && $2 == k { print $3 }'; }

# One run of each first: a first start writes the new player's saves, and the disk cache warms.
game_run >/dev/null 2>&1
bare_run >/dev/null 2>&1
: > "$BENCH_WORK/game.txt"; : > "$BENCH_WORK/bare.txt"
for i in $(seq 1 "$pairs"); do
  g="$(game_run 2>/dev/null)"
  b="$(bare_run 2>/dev/null)"
  echo "$(echo "$g" | field first-frame) $(echo "$g" | field interactive)" >> "$BENCH_WORK/game.txt"
  echo "$(echo "$b" | field first-frame) $(echo "$b" | field interactive)" >> "$BENCH_WORK/bare.txt"
  echo "pair $i: game $(tail -1 "$BENCH_WORK/game.txt") ms, bare $(tail -1 "$BENCH_WORK/bare.txt") ms" >&2
done

python3 - "$BENCH_WORK/game.txt" "$BENCH_WORK/bare.txt" <<'PY'
import statistics, sys
def load(path):
    rows = [line.split() for line in open(path) if line.strip()]
    if any(len(r) != 2 for r in rows): sys.exit(f"a run printed no start-up times: {path}")
    return [float(r[0]) for r in rows], [float(r[1]) for r in rows]
gf, gi = load(sys.argv[1]); bf, bi = load(sys.argv[2])
mgf, mgi, mbf = statistics.median(gf), statistics.median(gi), statistics.median(bf)
print(f"runs: {len(gf)} pairs (ABAB)")
print(f"bare window  first frame {mbf:7.1f} ms")
print(f"game         first frame {mgf:7.1f} ms   ratio {mgf / mbf:4.2f}x (target 1.5x)")
print(f"game         interactive {mgi:7.1f} ms   ratio {mgi / mbf:4.2f}x (target 2.5x)")
PY
# Both sides share the machine; a busy one stretches the game's several threads more than the bare window.
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores; priority: $BENCH_PRIO"
