#!/usr/bin/env bash
# Regenerates the small audio files the audio tests decode. Needs Debian's ffmpeg.
# Every file holds a sine of amplitude 0.5: 440 Hz (mono, or left) and 880 Hz (right), so tests can check
# level, pitch and channel order of the decoded samples.
set -euo pipefail
cd "$(dirname "$0")"

mono()   { echo "aevalsrc=0.5*sin(2*PI*440*t):s=$1:d=$2"; }
stereo() { echo "aevalsrc=0.5*sin(2*PI*440*t)|0.5*sin(2*PI*880*t):s=$1:d=$2"; }
# bitexact keeps encoder names and versions out of the files, so a regeneration gives the same bytes.
ff() {
  local out="${*: -1}"
  ffmpeg -hide_banner -loglevel error -y "${@:1:$#-1}" -map_metadata -1 -fflags +bitexact -flags:a +bitexact "$out"
}

# WAV in each sample encoding the reader accepts (ffmpeg writes the extended header for 24/32-bit and float).
ff -f lavfi -i "$(mono 22050 0.2)"   -c:a pcm_u8    sine440-u8-22050-mono.wav
ff -f lavfi -i "$(mono 44100 0.2)"   -c:a pcm_s16le sine440-s16-44100-mono.wav
ff -f lavfi -i "$(mono 16000 0.2)"   -c:a pcm_s32le sine440-s32-16000-mono.wav
ff -f lavfi -i "$(mono 8000 0.2)"    -c:a pcm_f64le sine440-f64-8000-mono.wav
ff -f lavfi -i "$(stereo 48000 0.2)" -c:a pcm_s16le sine440-880-s16-48000-stereo.wav
ff -f lavfi -i "$(stereo 48000 0.2)" -c:a pcm_s24le sine440-880-s24-48000-stereo.wav
ff -f lavfi -i "$(stereo 48000 0.2)" -c:a pcm_f32le sine440-880-f32-48000-stereo.wav

# MP3: mono at 44.1 kHz and stereo at 48 kHz.
ff -f lavfi -i "$(mono 44100 0.5)"   -c:a libmp3lame -b:a 96k  sine440-44100-mono.mp3
ff -f lavfi -i "$(stereo 48000 0.5)" -c:a libmp3lame -b:a 128k sine440-880-48000-stereo.mp3
