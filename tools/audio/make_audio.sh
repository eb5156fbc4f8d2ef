#!/usr/bin/env bash
# Synthesizes every music track and sound effect the game names, as mono 22 kHz Ogg Vorbis files, into
# content/Assets/Resources/Audio/<name>.ogg (resource name "Audio/<name>").
# Needs sox with its format plug-ins:  apt-get install -y sox libsox-fmt-all
# Deterministic apart from sox's noise generator, which is seeded (-R) so a rerun gives the same files.
#
# Music loops without a click: each track is rendered a few seconds longer than its loop, then the overhang is
# cross-faded into the head, so the last sample runs on into the first.
set -euo pipefail
cd "$(dirname "$0")/../.."

OUT=content/Assets/Resources/Audio
RATE=22050
XFADE=3
mkdir -p "$OUT"
TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT

S() { sox -R -V1 "$@"; }

# tone FILE SECONDS TYPE FREQ... : one segment holding several partials of one waveform, mixed to mono
tone() {
  local f=$1 d=$2 t=$3; shift 3
  local args=() n=0
  for fr in "$@"; do args+=("$t" "$fr"); n=$((n + 1)); done
  S -r $RATE -c $n -n "$f" synth "$d" "${args[@]}" remix - gain -n -6
}

# pad FILE SECONDS FREQ... : a soft chord that swells in and out over its segment
pad() {
  local f=$1 d=$2; shift 2
  local ha=() tr=()
  for fr in "$@"; do ha+=("$fr"); tr+=("$(awk -v x="$fr" 'BEGIN{printf "%.3f", x*2.003}')"); done
  tone "$TMP/pa.wav" "$d" sine "${ha[@]}"
  tone "$TMP/pb.wav" "$d" triangle "${tr[@]}"
  S -m -v 0.8 "$TMP/pa.wav" -v 0.2 "$TMP/pb.wav" "$f" tremolo 0.2 20 fade q 1.2 "$d" 1.2
}

# seq OUT SEGMENT... : concatenates segments
seq_cat() { local o=$1; shift; S "$@" "$o"; }

# loopify RAW SECONDS OUT : cuts a seamless loop of SECONDS from RAW (which must run XFADE seconds longer)
loopify() {
  local raw=$1 len=$2 out=$3
  S "$raw" "$TMP/head.wav" trim 0 $XFADE fade t $XFADE
  S "$raw" "$TMP/tail.wav" trim "$len" $XFADE fade t 0 $XFADE $XFADE
  S "$raw" "$TMP/body.wav" trim $XFADE "$((len - XFADE))"
  S -m -v 1 "$TMP/head.wav" -v 1 "$TMP/tail.wav" "$TMP/join.wav"
  S "$TMP/join.wav" "$TMP/body.wav" "$TMP/loop.wav"
  S "$TMP/loop.wav" -C 0 "$out" gain -n -3
}

# rain SECONDS FILE LEVEL : soft filtered noise bed
rain() { S -r $RATE -c 1 -n "$2" synth "$1" pinknoise lowpass 1500 highpass 200 gain "$3"; }

# plucks FILE STEP FREQ... : a line of plucked notes, one every STEP seconds
plucks() {
  local f=$1 step=$2; shift 2
  local parts=() i=0
  for fr in "$@"; do
    if [ "$fr" = "-" ]; then S -r $RATE -c 1 -n "$TMP/n$i.wav" trim 0 "$step"
    else S -r 44100 -c 1 -n "$TMP/n$i.wav" synth "$step" pluck "$fr" fade 0 "$step" 0.05 gain -8 rate $RATE; fi
    parts+=("$TMP/n$i.wav"); i=$((i + 1))
  done
  S "${parts[@]}" "$f"
}

# ---- music ---------------------------------------------------------------------------------------------------

# bgm_all_common: the detective's theme between scenes. A minor, four slow chords, rain on the window. 48 s.
pad "$TMP/c1.wav" 12 110 130.81 164.81
pad "$TMP/c2.wav" 12 87.31 130.81 174.61
pad "$TMP/c3.wav" 12 130.81 164.81 196.00
pad "$TMP/c4.wav" 12 82.41 123.47 164.81 207.65
seq_cat "$TMP/chords.wav" "$TMP/c1.wav" "$TMP/c2.wav" "$TMP/c3.wav" "$TMP/c4.wav" "$TMP/c1.wav"
plucks "$TMP/mel.wav" 1.5 440 - 523.25 493.88 - 440 - - 349.23 - 392 440 - - 329.63 - 392 - 440 - - 523.25 - 493.88 415.30 - - 329.63 - - - 440 - 523.25 - 493.88 - 440 -
rain 51 "$TMP/rain.wav" -30
S -m -v 0.9 "$TMP/chords.wav" -v 0.35 "$TMP/mel.wav" -v 1 "$TMP/rain.wav" "$TMP/raw.wav" trim 0 51 reverb 40
loopify "$TMP/raw.wav" 48 "$OUT/bgm_all_common.ogg"

# bgm_c1_start: opening of a chapter. D minor, a restless arpeggio over the pad. 40 s.
pad "$TMP/c1.wav" 10 73.42 146.83 174.61 220
pad "$TMP/c2.wav" 10 58.27 116.54 146.83 174.61
pad "$TMP/c3.wav" 10 98.00 146.83 196.00 233.08
pad "$TMP/c4.wav" 10 110 138.59 164.81 220
seq_cat "$TMP/chords.wav" "$TMP/c1.wav" "$TMP/c2.wav" "$TMP/c3.wav" "$TMP/c4.wav" "$TMP/c1.wav"
arp=()
for chord in "293.66 349.23 440 349.23" "233.08 293.66 349.23 293.66" "196 233.08 293.66 392" "220 277.18 329.63 277.18"; do
  for _ in 1 2 3 4 5; do for n in $chord; do arp+=("$n"); done; done
done
for n in 293.66 349.23 440 349.23 293.66 349.23 440 349.23 293.66 349.23 440 349.23; do arp+=("$n"); done
plucks "$TMP/arp.wav" 0.5 "${arp[@]}"
rain 46 "$TMP/rain.wav" -34
S -m -v 0.8 "$TMP/chords.wav" -v 0.3 "$TMP/arp.wav" -v 1 "$TMP/rain.wav" "$TMP/raw.wav" trim 0 43 reverb 30
loopify "$TMP/raw.wav" 40 "$OUT/bgm_c1_start.ogg"

# bgm_c1_boss: confrontation. Low drone on a tritone, a heartbeat every 0.75 s, rising noise. 33 s.
S -r $RATE -c 2 -n "$TMP/drone.wav" synth 36 sawtooth 55 sawtooth 77.78 remix - lowpass 400 tremolo 0.333 40 gain -n -8
S -r $RATE -c 1 -n "$TMP/beat1.wav" synth 0.12 sine 55 fade 0 0.12 0.1 gain -3
S -r $RATE -c 1 -n "$TMP/gap1.wav" trim 0 0.13
S -r $RATE -c 1 -n "$TMP/beat2.wav" synth 0.1 sine 48 fade 0 0.1 0.08 gain -6
S -r $RATE -c 1 -n "$TMP/gap2.wav" trim 0 0.4
S "$TMP/beat1.wav" "$TMP/gap1.wav" "$TMP/beat2.wav" "$TMP/gap2.wav" "$TMP/beat.wav"
S "$TMP/beat.wav" "$TMP/beats.wav" repeat 47
S -r $RATE -c 1 -n "$TMP/hiss.wav" synth 36 brownnoise highpass 800 tremolo 0.0833 80 gain -26
plucks "$TMP/stab.wav" 3 - 155.56 - - 146.83 - 155.56 - - 110 - 116.54 -
S -m -v 1 "$TMP/drone.wav" -v 0.9 "$TMP/beats.wav" -v 1 "$TMP/hiss.wav" -v 0.5 "$TMP/stab.wav" "$TMP/raw.wav" trim 0 36 reverb 25
loopify "$TMP/raw.wav" 33 "$OUT/bgm_c1_boss.ogg"

# bgm_canal_night: walking the canals at night. E minor pads, lapping water. 60 s.
pad "$TMP/c1.wav" 15 82.41 164.81 196 246.94
pad "$TMP/c2.wav" 15 65.41 130.81 196 261.63
pad "$TMP/c3.wav" 15 73.42 146.83 185 220
pad "$TMP/c4.wav" 15 61.74 123.47 185 246.94
seq_cat "$TMP/chords.wav" "$TMP/c1.wav" "$TMP/c2.wav" "$TMP/c3.wav" "$TMP/c4.wav" "$TMP/c1.wav"
S -r $RATE -c 1 -n "$TMP/water.wav" synth 63 brownnoise lowpass 500 tremolo 0.5 60 gain -20
plucks "$TMP/mel.wav" 2.5 - 659.26 - 587.33 493.88 - - 523.25 - 493.88 440 - 493.88 - - 392 - 440 - 493.88 - - - - - -
S -m -v 0.8 "$TMP/chords.wav" -v 1 "$TMP/water.wav" -v 0.25 "$TMP/mel.wav" "$TMP/raw.wav" trim 0 63 reverb 50
loopify "$TMP/raw.wav" 60 "$OUT/bgm_canal_night.ogg"

# bgm_clockwork: inside the tower. A tick on every half second, a tock on the off-beat, a dark pad. 36 s.
S -r $RATE -c 1 -n "$TMP/tick.wav" synth 0.02 whitenoise highpass 3000 fade 0 0.02 0.018 gain -6
S -r $RATE -c 1 -n "$TMP/tock.wav" synth 0.03 whitenoise bandpass 900 300 fade 0 0.03 0.025 gain -4
S -r $RATE -c 1 -n "$TMP/rest.wav" trim 0 0.23
S -r $RATE -c 1 -n "$TMP/rest2.wav" trim 0 0.22
S "$TMP/tick.wav" "$TMP/rest.wav" "$TMP/tock.wav" "$TMP/rest2.wav" "$TMP/tt.wav"
S "$TMP/tt.wav" "$TMP/ticks.wav" repeat 77
pad "$TMP/c1.wav" 9 65.41 98 155.56
pad "$TMP/c2.wav" 9 61.74 92.5 146.83
pad "$TMP/c3.wav" 9 58.27 87.31 138.59
pad "$TMP/c4.wav" 9 61.74 92.5 146.83
seq_cat "$TMP/chords.wav" "$TMP/c1.wav" "$TMP/c2.wav" "$TMP/c3.wav" "$TMP/c4.wav" "$TMP/c1.wav"
S -m -v 0.9 "$TMP/chords.wav" -v 0.7 "$TMP/ticks.wav" "$TMP/raw.wav" trim 0 39 reverb 35
loopify "$TMP/raw.wav" 36 "$OUT/bgm_clockwork.ogg"

# ---- effects -------------------------------------------------------------------------------------------------

enc() { S "$1" -C 2 "$OUT/$2.ogg" gain -n -1; }

# sfx_button: a short soft click
S -r $RATE -c 2 -n "$TMP/b.wav" synth 0.05 sine 1800 whitenoise remix - highpass 600 fade 0 0.05 0.045
enc "$TMP/b.wav" sfx_button

# footstep SOFTNESS -> stone steps, leather soles
S -r $RATE -c 1 -n "$TMP/step.wav" synth 0.09 brownnoise lowpass 900 fade 0.005 0.09 0.07 gain -2
S -r $RATE -c 1 -n "$TMP/gap.wav" trim 0 0.46
S "$TMP/step.wav" "$TMP/gap.wav" "$TMP/step.wav" "$TMP/gap.wav" "$TMP/step.wav" "$TMP/gap.wav" "$TMP/step.wav" "$TMP/gap.wav" "$TMP/step.wav" "$TMP/gap.wav" "$TMP/steps.wav" reverb 50 40 60
enc "$TMP/steps.wav" sfx_steps_c1p1

# sfx_highheelshoes: sharp heel clicks on boards
S -r $RATE -c 2 -n "$TMP/heel.wav" synth 0.035 whitenoise sine 2400 remix - highpass 1500 fade 0 0.035 0.03
S -r $RATE -c 1 -n "$TMP/gap.wav" trim 0 0.33
S "$TMP/heel.wav" "$TMP/gap.wav" "$TMP/heel.wav" "$TMP/gap.wav" "$TMP/heel.wav" "$TMP/gap.wav" "$TMP/heel.wav" "$TMP/gap.wav" "$TMP/heel.wav" "$TMP/gap.wav" "$TMP/heel.wav" "$TMP/gap.wav" "$TMP/heels.wav" reverb 30
enc "$TMP/heels.wav" sfx_highheelshoes

# sfx_fallendown_c1p1: a body tumbling down iron steps, then the floor
parts=()
for spec in "0.10 -6 0.22" "0.12 -4 0.16" "0.09 -7 0.27" "0.14 -3 0.12" "0.10 -6 0.30" "0.35 0 0.6"; do
  set -- $spec
  S -r $RATE -c 2 -n "$TMP/t$#_$1_$2.wav" synth "$1" brownnoise sine 70 remix - lowpass 500 fade 0 "$1" "$(awk -v d="$1" 'BEGIN{print d*0.8}')" gain "$2"
  S -r $RATE -c 1 -n "$TMP/g$#_$1_$2.wav" trim 0 "$3"
  parts+=("$TMP/t$#_$1_$2.wav" "$TMP/g$#_$1_$2.wav")
done
S "${parts[@]}" "$TMP/fall.wav" reverb 60
enc "$TMP/fall.wav" sfx_fallendown_c1p1

# gunshot BOOM SECONDS HIGHPASS NAME
gunshot() {
  S -r $RATE -c 1 -n "$TMP/crack.wav" synth "$2" whitenoise highpass "$3" fade 0 "$2" "$(awk -v d="$2" 'BEGIN{print d*0.95}')" gain 0
  S -r $RATE -c 1 -n "$TMP/boom.wav" synth "$2" sine "$1" fade 0 "$2" "$(awk -v d="$2" 'BEGIN{print d*0.9}')" gain -2
  S -r $RATE -c 1 -n "$TMP/tailgap.wav" trim 0 1.2
  S -m -v 1 "$TMP/crack.wav" -v 1 "$TMP/boom.wav" "$TMP/shot0.wav" overdrive 20 gain -n -2
  S "$TMP/shot0.wav" "$TMP/tailgap.wav" "$TMP/shot.wav" reverb 70 50 100
  enc "$TMP/shot.wav" "$4"
}
gunshot 45 0.7 150 sfx_44_c1p6          # heavy revolver: long, low
gunshot 90 0.35 600 sfx_9mmglock_c1p6   # automatic pistol: short, sharp

# sfx_bibix5_c1p1: an alarm clock, five double beeps
S -r $RATE -c 1 -n "$TMP/bi.wav" synth 0.07 square 2100 gain -14 fade 0 0.07 0.01
S -r $RATE -c 1 -n "$TMP/g1.wav" trim 0 0.06
S -r $RATE -c 1 -n "$TMP/g2.wav" trim 0 0.5
S "$TMP/bi.wav" "$TMP/g1.wav" "$TMP/bi.wav" "$TMP/g2.wav" "$TMP/bibi.wav"
S "$TMP/bibi.wav" "$TMP/alarm.wav" repeat 4
enc "$TMP/alarm.wav" sfx_bibix5_c1p1

# sfx_thunder: a long rumble
S -r $RATE -c 1 -n "$TMP/th.wav" synth 5 brownnoise lowpass 300 tremolo 3 40 fade 0.05 5 4 gain 4
S "$TMP/th.wav" "$TMP/th2.wav" reverb 80
enc "$TMP/th2.wav" sfx_thunder

# sfx_clock_tick: four ticks of a big movement
S "$TMP/tick.wav" "$TMP/rest.wav" "$TMP/tock.wav" "$TMP/rest2.wav" "$TMP/tick.wav" "$TMP/rest.wav" "$TMP/tock.wav" "$TMP/rest2.wav" "$TMP/ct.wav" reverb 40
enc "$TMP/ct.wav" sfx_clock_tick

# sfx_door: a heavy door groans and shuts
S -r $RATE -c 1 -n "$TMP/creak.wav" synth 1.1 sawtooth 180-320 lowpass 1200 tremolo 23 70 fade 0.1 1.1 0.2 gain -10
S -r $RATE -c 2 -n "$TMP/shut.wav" synth 0.3 brownnoise sine 60 remix - lowpass 400 fade 0 0.3 0.25 gain 0
S "$TMP/creak.wav" "$TMP/shut.wav" "$TMP/door.wav" reverb 50
enc "$TMP/door.wav" sfx_door

# sfx_bell_toll: one stroke of the tower bell, inharmonic partials dying away
S -r $RATE -c 5 -n "$TMP/bell.wav" synth 6 sine 196 sine 392 sine 466.6 sine 587.3 sine 979 remix 1v0.5,2v0.35,3v0.25,4v0.2,5v0.1 fade 0.005 6 5.8
S "$TMP/bell.wav" "$TMP/bell2.wav" reverb 60
enc "$TMP/bell2.wav" sfx_bell_toll

ls -l "$OUT"
