#!/bin/sh
# Renders the spoken lines (lines.txt: name|words; Duzazu's lines start with duzazu_, the
# player's own with player_) to Ogg Vorbis beside this script.
# Needs Debian's espeak-ng, sox and vorbis-tools. The words must match VoiceLines.Text.
set -eu
cd "$(dirname "$0")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
while IFS='|' read -r name words; do
  [ -n "$name" ] || continue
  case "$name" in
    player_*)
      # The player, under their breath: a plain voice, quiet and close.
      espeak-ng -v en+f2 -s 150 -p 45 -a 120 -w "$tmp/$name.wav" "$words"
      sox "$tmp/$name.wav" -r 44100 "$tmp/$name.low.wav" lowpass 3500 gain -n -4
      ;;
    *)
      espeak-ng -v en+m3 -s 120 -p 18 -a 170 -w "$tmp/$name.wav" "$words"
      # Lower, slower and rougher: pitch down, a little overdrive and a short room.
      sox "$tmp/$name.wav" -r 44100 "$tmp/$name.low.wav" pitch -450 overdrive 6 gain -6 reverb 30 50 40 gain -n -2
      ;;
  esac
  oggenc -Q -q 4 -o "$name.ogg" "$tmp/$name.low.wav"
done < lines.txt
