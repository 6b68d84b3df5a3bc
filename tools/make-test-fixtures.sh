#!/usr/bin/env bash
# Makes the Ogg Vorbis fixtures of the engine's decoder tests (Debian: apt-get install sox vorbis-tools).
# The game's own clips are WAV, made by tools/synth.cs; Ogg is only needed to test the decoder.
set -euo pipefail
out="$(dirname "$0")/../tests/Engine.Tests/fixtures/audio"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"
sox -n -r 22050 -c 1 -b 16 "$tmp/tone-mono.wav" synth 0.25 sine 440 gain -6
sox -n -r 44100 -c 2 -b 16 "$tmp/tone-stereo.wav" synth 0.5 sine 330 sine 660 gain -6
oggenc -Q -q 1 --serial 1 -o "$out/tone-mono.ogg" "$tmp/tone-mono.wav"
oggenc -Q -q 1 --serial 2 -o "$out/tone-stereo.ogg" "$tmp/tone-stereo.wav"
