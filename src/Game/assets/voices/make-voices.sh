#!/usr/bin/env bash
# Makes the voice clips of the guide and the station announcements from lines.tsv with espeak-ng,
# encoded as mono Ogg Vorbis. Debian: apt-get install espeak-ng vorbis-tools
# Usage: make-voices.sh [clip-id ...]   (no ids: every row)
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
command -v espeak-ng >/dev/null || { echo "espeak-ng is missing (apt-get install espeak-ng)" >&2; exit 1; }
command -v oggenc >/dev/null || { echo "oggenc is missing (apt-get install vorbis-tools)" >&2; exit 1; }
tmp="$(mktemp -d)"; trap 'rm -rf "$tmp"' EXIT

# Who speaks how: espeak-ng voice, words per minute, pitch (0-99).
voice_of() {
  case "$1" in
    guide)   echo "en-gb-x-rp+f3 158 58" ;;   # Meera Rao, the instructor
    station) echo "en-gb+m3 140 40" ;;        # the station's public address
    *) echo "unknown speaker $1" >&2; return 1 ;;
  esac
}

want=" $* "
while IFS=$'\t' read -r clip speaker text; do
  [[ -z "$clip" || "$clip" == \#* ]] && continue
  [[ $# -gt 0 && "$want" != *" $clip "* ]] && continue
  read -r voice wpm pitch < <(voice_of "$speaker")
  if [[ "$speaker" == station ]]; then
    # Announcements loop on the platform: a long pause after each one.
    printf '<speak>%s<break time="9s"/></speak>' "$text" > "$tmp/line.ssml"
    espeak-ng -m -v "$voice" -s "$wpm" -p "$pitch" -w "$tmp/$clip.wav" -f "$tmp/line.ssml"
  else
    espeak-ng -v "$voice" -s "$wpm" -p "$pitch" -w "$tmp/$clip.wav" "$text"
  fi
  oggenc --quiet -q 2 -o "$here/$clip.ogg" "$tmp/$clip.wav"
  echo "$clip.ogg"
done < "$here/lines.tsv"
