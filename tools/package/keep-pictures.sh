#!/usr/bin/env bash
# Starts a published app (twice: see below), on a virtual screen of its own at the default window's size and on an
# empty home, until its menu has been up for a few seconds, and puts the pictures it kept (the intro's and the menu's, as
# any first start keeps them) and the record of its first frame's pictures into <app folder>/pictures: the first
# start ever of the installed app then shows them without loading the picture library. The record of what a start
# after it compiled goes to <app folder>/start-up.jitprofile, so a first start ever compiles that ahead on other
# cores.
# Usage: tools/package/keep-pictures.sh <app folder>   (the folder holding the published Quorvela)
set -euo pipefail
lib="$(readlink -f "$1")"
[ -x "$lib/Quorvela" ] || { echo "keep-pictures.sh: no Quorvela in $lib" >&2; exit 2; }
here="$(cd "$(dirname "$0")" && pwd)"
"$here/../scripts/ensure-packages.sh" xvfb xauth python3 >&2
home="$(mktemp -d)"
trap 'rm -rf "$home"' EXIT
mkdir -m 700 "$home/runtime"

# The driver: waits for the menu through the automation port, then asks the app to quit.
cat > "$home/drive.py" <<'PY'
import json, os, socket, subprocess, sys, time
lib, home = sys.argv[1], sys.argv[2]
with socket.socket() as s:
    s.bind(("127.0.0.1", 0))
    port = s.getsockname()[1]
env = {"DISPLAY": os.environ["DISPLAY"], "HOME": home, "XDG_DATA_HOME": home + "/data", "XDG_CONFIG_HOME": home + "/config",
       "XDG_STATE_HOME": home + "/state", "XDG_CACHE_HOME": home + "/cache", "XDG_RUNTIME_DIR": home + "/runtime",
       "QUORVELA_AUTOMATION": f"127.0.0.1:{port}", "QUORVELA_NO_AUDIO": "1",
       "QUORVELA_CONTENT_URL": "http://127.0.0.1:9/quorvela/", "QUORVELA_CONFIG_URL": "http://127.0.0.1:9",
       "QUORVELA_PROBE_URL": "http://127.0.0.1:9/"}
if "XAUTHORITY" in os.environ:
    env["XAUTHORITY"] = os.environ["XAUTHORITY"]
app = subprocess.Popen([lib + "/Quorvela"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
try:
    for _ in range(600):
        try:
            sock = socket.create_connection(("127.0.0.1", port))
            break
        except OSError:
            time.sleep(0.1)
    else:
        sys.exit("keep-pictures.sh: the app never opened its automation port")
    f = sock.makefile("rw")

    def send(**command):
        f.write(json.dumps(command) + "\n")
        f.flush()
        return json.loads(f.readline())

    deadline = time.time() + 60
    while send(cmd="tree").get("scene") != "Main":
        if time.time() > deadline:
            sys.exit("keep-pictures.sh: the menu never came")
        send(cmd="wait", seconds=0.25)
    send(cmd="wait", seconds=3)
    f.write('{"cmd":"quit"}\n')
    f.flush()
    app.wait(30)
finally:
    if app.poll() is None:
        app.kill()
PY
xvfb-run -a -s "-screen 0 1366x768x24" python3 "$home/drive.py" "$lib" "$home"
# The start-up's compiling is recorded by a second start, which finds the first's pictures kept, as a first start
# ever of the package finds the shipped ones, and no record of the first's: that one names the picture library's
# assemblies and methods too, which a start given it would load and compile for nothing (7 MB more on the menu).
rm -f "$home/state/quorvela/start-up.jitprofile"
xvfb-run -a -s "-screen 0 1366x768x24" python3 "$home/drive.py" "$lib" "$home"

kept="$home/cache/quorvela/pictures"
record="$home/state/quorvela/first-frame.pictures"
[ -s "$record" ] && compgen -G "$kept/*.picture" > /dev/null || { echo "keep-pictures.sh: the app kept no pictures" >&2; exit 1; }
install -d "$lib/pictures"
install -m 644 "$kept"/*.picture "$lib/pictures/"
# The record names the art from the app's folder, wherever that is installed.
sed "s| $lib/| |" "$record" > "$lib/pictures/first-frame.pictures"
chmod 644 "$lib/pictures/first-frame.pictures"
# The record of what the second start compiled, which a first start ever compiles ahead on other cores.
profile="$home/state/quorvela/start-up.jitprofile"
[ -s "$profile" ] || { echo "keep-pictures.sh: the app left no record of its start-up's compiling" >&2; exit 1; }
install -m 644 "$profile" "$lib/start-up.jitprofile"
echo "keep-pictures.sh: $(ls "$lib/pictures" | grep -c '\.picture$') pictures kept ($(du -sk "$lib/pictures" | cut -f1) KB)" >&2
