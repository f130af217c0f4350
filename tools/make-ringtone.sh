#!/usr/bin/env bash
# Makes assets/ringtone.mp3: a soft three-note marimba-like phrase, twice, then a rest (3 s; it loops when ringing).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
# One note: a sine with its octave, fading out fast. Notes at 0, 0.18 and 0.36 s, the phrase again at 1.0 s.
note() { echo "(gte(t,$1)*exp(-(t-$1)*7)*(sin(2*PI*$2*(t-$1))+0.3*sin(4*PI*$2*(t-$1))))"; }
expr="0.3*($(note 0 880)+$(note 0.18 1108.7)+$(note 0.36 1318.5)+$(note 1.0 880)+$(note 1.18 1108.7)+$(note 1.36 1318.5))"
# Commas inside a filter argument must be escaped.
ffmpeg -hide_banner -loglevel error -y -f lavfi -i "aevalsrc=${expr//,/\\,}:s=44100:d=3" -ac 1 -c:a libmp3lame -b:a 96k assets/ringtone.mp3
echo "wrote assets/ringtone.mp3"
