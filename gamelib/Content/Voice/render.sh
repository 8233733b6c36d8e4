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

# The stage show and Tarvey's tape (lines-show.txt: name|seconds into the recording|words; the
# words must match ShowRecording). Needs festival with festvox-us-slt-hts, flite and sox.
# Chris's lines are laid over a music-box waltz into one 150-second recording, show_recording.ogg;
# the tape is a single line through a worn cassette, Tarvey_Tape.ogg.
if [ -f lines-show.txt ]; then
  show="$tmp/show"
  mkdir -p "$show"
  # The waltz: a music box over a soft organ, one bar of three beats (0.6 s each) per chord.
  n=0
  for bar in "C4 E4 G4|E5 G5 C6" "A3 C4 E4|C5 E5 A5" "F3 A3 C4|A4 C5 F5" "G3 B3 D4|B4 D5 G5" \
             "C4 E4 G4|G5 E5 C5" "A3 C4 E4|A5 E5 C5" "D4 F4 A4|F5 A5 D6" "G3 B3 D4|D5 B4 G4"; do
    organ=${bar%%|*}; tune=${bar#*|}
    set -- $tune
    sox -n -r 44100 -c 1 "$show/o$n.wav" synth 1.8 sine $(echo $organ | cut -d' ' -f1) sine $(echo $organ | cut -d' ' -f2) sine $(echo $organ | cut -d' ' -f3) remix - fade 0.2 1.8 0.3 gain -n -14
    sox -n -r 44100 -c 1 "$show/a$n.wav" synth 0.6 pluck "$1" fade 0 0.6 0.5 gain -n -6
    sox -n -r 44100 -c 1 "$show/b$n.wav" synth 0.6 pluck "$2" fade 0 0.6 0.5 gain -n -8
    sox -n -r 44100 -c 1 "$show/c$n.wav" synth 0.6 pluck "$3" fade 0 0.6 0.5 gain -n -8
    sox -G "$show/a$n.wav" "$show/b$n.wav" "$show/c$n.wav" "$show/t$n.wav"
    sox -G -m "$show/o$n.wav" "$show/t$n.wav" "$show/bar$n.wav"
    n=$((n + 1))
  done
  sox -G "$show"/bar[0-7].wav "$show/loop.wav"
  # 8 bars of 1.8 s: 14.4 s a loop; eleven loops pass 150 s, cut at 150 with a fade.
  sox "$show/loop.wav" "$show/music.wav" repeat 10 trim 0 150 fade 2 150 4 reverb 40 gain -n -16
  parts=""
  while IFS='|' read -r name at words; do
    [ -n "$name" ] || continue
    case "$name" in
      show_*)
        # Chris: bright and a little too quick, through the hall's old speakers.
        printf '%s\n' "$words" > "$show/$name.txt"
        text2wave -eval "(voice_cmu_us_slt_arctic_hts)" "$show/$name.txt" -o "$show/$name.raw.wav"
        sox "$show/$name.raw.wav" -r 44100 -c 1 "$show/$name.wav" gain -6 tempo 1.05 pitch 120 highpass 180 lowpass 6000 overdrive 3 reverb 45 60 70 gain -n -3 pad "$at"
        parts="$parts $show/$name.wav"
        ;;
      *)
        # Tarvey on a worn cassette: a tired voice, narrow and hissing.
        flite -voice awb -t "$words" -o "$show/$name.raw.wav"
        sox "$show/$name.raw.wav" -r 44100 -c 1 "$show/$name.voice.wav" gain -6 tempo 0.92 pitch -150 highpass 350 lowpass 3200 overdrive 8 gain -n -4 pad 0.6 1
        len=$(soxi -D "$show/$name.voice.wav")
        sox -n -r 44100 -c 1 "$show/$name.hiss.wav" synth "$len" pinknoise gain -n -30
        sox -m "$show/$name.voice.wav" "$show/$name.hiss.wav" -b 16 -c 1 "$show/$name.tape.wav" gain -n -2
        oggenc -Q -q 4 -o "$name.ogg" "$show/$name.tape.wav"
        ;;
    esac
  done < lines-show.txt
  # shellcheck disable=SC2086
  sox -m "$show/music.wav" $parts -b 16 -c 1 "$show/recording.wav" trim 0 150 gain -n -1
  oggenc -Q -q 4 -o show_recording.ogg "$show/recording.wav"
fi
