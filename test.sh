#!/usr/bin/env bash
# All tests: unit and headless scene tests, real LibVLC and loopback servers, and the window tests under Xvfb.
set -uo pipefail
cd "$(dirname "$0")"

tools/scripts/ensure-packages.sh libgl1 libx11-6 libvlc5 vlc-plugin-base libvlc-dev ffmpeg espeak-ng xvfb xauth curl xdotool \
  dpkg-dev desktop-file-utils appstream nginx python3 weston xwayland || exit 1

dotnet build Quorvela.sln -c Release -nologo -clp:ErrorsOnly -v quiet || { echo "build failed"; exit 1; }

export QUORVELA_NO_AUDIO=1
mkdir -p .run
passed=0; failed=0; status=0
for project in tests/Quorvela.Engine.Tests tests/Quorvela.Tests tests/Quorvela.EndToEnd; do
  log=".run/$(basename "$project").log"
  echo "== $project"
  xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet test "$project" -c Release --no-build -nologo --logger "console;verbosity=minimal" 2>&1 | tee "$log"
  rc=${PIPESTATUS[0]}
  [ "$rc" -ne 0 ] && status=1
  line=$(grep -E "^(Passed|Failed)!" "$log" | tail -n 1)
  p=$(sed -nE 's/.*Passed: *([0-9]+).*/\1/p' <<<"$line"); f=$(sed -nE 's/.*Failed: *([0-9]+).*/\1/p' <<<"$line")
  if [ -z "$line" ]; then echo "no test summary from $project"; status=1; fi
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
echo "tests: $passed passed, $failed failed"
exit $status
