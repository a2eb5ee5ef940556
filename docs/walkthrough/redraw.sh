#!/bin/sh
# Redraws the walkthrough pictures of both languages from the program's own screens:
#   docs/walkthrough/redraw.sh        (needs Xvfb, or a DISPLAY)
# The pictures go to src/Zorv.Desktop/Assets/walkthrough/{en,ko}/.
set -e
root=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$root/src/Zorv.Desktop" >/dev/null
program="$root/src/Zorv.Desktop/bin/Release/net10.0/Zorv.Desktop.dll"
if [ -z "$DISPLAY" ]; then
  Xvfb :97 -screen 0 1600x1000x24 -nolisten tcp & xvfb=$!
  trap 'kill $xvfb' EXIT
  export DISPLAY=:97
  sleep 1
fi
for language in en ko; do
  home=$(mktemp -d)
  mkdir -p "$home/config"
  # A returning user in that language, with no mailbox set, so the mail button shows the copy panel.
  printf '{"REVIEW":1,"LANGUAGE":"%s"}' "$language" > "$home/config/settings.json"
  ZORV_HOME="$home" ZORV_SAMPLE_MAILBOX=" " LIBGL_ALWAYS_SOFTWARE=1 dotnet "$program" --window 1280x800 \
    --drive "$root/docs/walkthrough/pictures.zdrive" --screenshot-dir "$root/src/Zorv.Desktop/Assets/walkthrough/$language"
  rm -rf "$home"
done
