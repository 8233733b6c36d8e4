#!/bin/sh
# Renders the spoken lines of lines.txt (name|words) to Ogg Vorbis beside this script. The start of
# a name says who speaks, and each speaker has a voice of its own:
#   intro_   the narrator: festival's HTS voice (slt), unhurried, in a large quiet room
#   player_  the player, under their breath: flite's slt, close and soft
#   tom_     Tom, the old caretaker: flite's awb, slower and lower, a small room
#   hum_     Hum, the burger mascot: flite's kal, pitched up, wobbling through a cheap speaker
#   duzazu_  Duzazu: flite's rms, far down, rough, with a long room behind him
# Needs Debian's festival, festvox-us-slt-hts, flite, sox and vorbis-tools. The words must match
# VoiceLines.Text (a test compares them).
set -eu
cd "$(dirname "$0")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
only="${1:-}"
while IFS='|' read -r name words; do
  [ -n "$name" ] || continue
  case "$only" in ""|"$name"|*_) ;; *) continue ;; esac
  if [ -n "$only" ] && [ "${only%_}" != "$only" ]; then case "$name" in "$only"*) ;; *) continue ;; esac; fi
  raw="$tmp/$name.raw.wav"
  out="$tmp/$name.wav"
  case "$name" in
    intro_*)
      printf '%s\n' "$words" > "$tmp/words.txt"
      text2wave -eval "(voice_cmu_us_slt_arctic_hts)" -o "$raw" "$tmp/words.txt"
      sox "$raw" -r 44100 -c 1 "$out" tempo -s 0.94 pitch -60 bass +3 reverb 25 40 80 gain -n -3
      ;;
    player_*)
      flite -voice slt -t "$words" -o "$raw"
      sox "$raw" -r 44100 -c 1 "$out" tempo -s 0.97 lowpass 5000 bass +2 reverb 10 30 20 gain -n -5
      ;;
    tom_*)
      flite -voice awb -t "$words" -o "$raw"
      sox "$raw" -r 44100 -c 1 "$out" tempo -s 0.86 pitch -170 bass +4 treble -3 tremolo 5 6 reverb 20 50 30 gain -n -3
      ;;
    hum_*)
      flite -voice kal -t "$words" -o "$raw"
      sox "$raw" -r 44100 -c 1 "$out" pitch +350 tempo -s 1.05 tremolo 7 25 overdrive 6 highpass 300 lowpass 4500 echo 0.8 0.7 35 0.3 gain -n -3
      ;;
    *)
      flite -voice rms -t "$words" -o "$raw"
      sox "$raw" -r 44100 -c 1 "$out" tempo -s 0.82 pitch -520 overdrive 10 lowpass 3200 reverb 45 50 70 gain -n -2
      ;;
  esac
  oggenc -Q -q 4 -o "$name.ogg" "$out"
done < lines.txt
