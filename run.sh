#!/usr/bin/env bash
# The main job: builds the app, starts the demo content server on loopback, opens the app pointed at it,
# and stops the server when the app closes.
set -euo pipefail
cd "$(dirname "$0")"

tools/scripts/ensure-packages.sh libgl1 libx11-6 libvlc5 vlc-plugin-base libvlc-dev ffmpeg espeak-ng xvfb xauth curl

dotnet build Quorvela.sln -c Release -nologo -clp:ErrorsOnly -v quiet

port="${QUORVELA_PORT:-8470}"
base="http://127.0.0.1:${port}"
mkdir -p .run
dotnet tools/ContentServer/bin/Release/net10.0/ContentServer.dll --port "$port" > .run/content-server.log 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT
# Ready only when this server says it listens: something else answering on the port (another program, another
# developer's server) is not the demo server, and the app must not be pointed at it.
until grep -q "listening on $base/" .run/content-server.log 2>/dev/null; do
  if ! kill -0 "$server" 2>/dev/null; then
    echo "the demo content server could not listen on 127.0.0.1:${port}:" >&2
    grep -m1 "ContentServer:" .run/content-server.log >&2 || echo "it stopped; see .run/content-server.log" >&2
    echo "(another program uses the port? choose another with QUORVELA_PORT=...)" >&2
    exit 1
  fi
  sleep 0.1
done
echo "content server on $base (log: .run/content-server.log)"

export QUORVELA_CONTENT_URL="${QUORVELA_CONTENT_URL:-$base/quorvela/}"
export QUORVELA_CONFIG_URL="${QUORVELA_CONFIG_URL:-$base}"
export QUORVELA_PROBE_URL="${QUORVELA_PROBE_URL:-$base/}"
export QUORVELA_CONTACT_URL="${QUORVELA_CONTACT_URL:-$base/contact}"
export QUORVELA_RATE_URL="${QUORVELA_RATE_URL:-$base/store/quorvela}"

# Two C-library heaps rather than one for each busy thread: the ones the video decoder's threads leave behind
# hold tens of MB by the end of an hour of play. glibc reads the limit only as a process starts, so the
# launchers set it (tools/package/build-deb.sh writes the installed one).
export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}"
app=(dotnet src/Quorvela/bin/Release/net10.0/Quorvela.dll)
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display: running the app on a virtual screen (xvfb)"
  xvfb-run -a -s "-screen 0 1366x768x24" "${app[@]}"
else
  "${app[@]}"
fi
