#!/usr/bin/env python3
"""Tap to first frame on a fresh clone: the demo content server starts on an empty content folder (so it
begins making all 45 videos in the background), the app opens against it, and a song's watch button is tapped
as soon as the menu is up. Prints the seconds from the tap until the video is on screen, and what the popup
said meanwhile. Run from the repository root after a Release build, on a display (DISPLAY=:N, e.g. Xvfb):

    DISPLAY=:99 python3 benchmarks/first-run/tap-to-frame.py [runs]
"""
import json, os, shutil, socket, subprocess, sys, tempfile, time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CARDS = "CanvasMain/CardArea/Viewport/MusicsContainer"


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


class Port:
    def __init__(self, port):
        deadline = time.time() + 60
        while True:
            try:
                self.s = socket.create_connection(("127.0.0.1", port))
                break
            except OSError:
                if time.time() > deadline:
                    raise
                time.sleep(0.05)
        self.f = self.s.makefile("rw")

    def send(self, **command):
        self.f.write(json.dumps(command) + "\n")
        self.f.flush()
        reply = json.loads(self.f.readline())
        if not reply["ok"]:
            raise RuntimeError(reply["error"])
        return reply


def run_once():
    work = tempfile.mkdtemp(prefix="quorvela-first-run-")
    server_port, app_port = free_port(), free_port()
    server = subprocess.Popen(["dotnet", os.path.join(ROOT, "tools/ContentServer/bin/Release/net10.0/ContentServer.dll"),
                               "--port", str(server_port), "--content", os.path.join(work, "content")],
                              stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    for line in server.stdout:
        if "listening on" in line:
            break
    base = "http://127.0.0.1:%d" % server_port
    env = dict(os.environ, XDG_DATA_HOME=os.path.join(work, "data"), XDG_CONFIG_HOME=os.path.join(work, "config"),
               XDG_STATE_HOME=os.path.join(work, "state"), QUORVELA_AUTOMATION="127.0.0.1:%d" % app_port,
               QUORVELA_NO_AUDIO="1", QUORVELA_CONTENT_URL=base + "/quorvela/", QUORVELA_CONFIG_URL=base,
               QUORVELA_PROBE_URL=base + "/")
    app = subprocess.Popen(["dotnet", os.path.join(ROOT, "src/Quorvela/bin/Release/net10.0/Quorvela.dll")], env=env,
                           stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        port = Port(app_port)
        while port.send(cmd="tree")["scene"] != "Main":
            port.send(cmd="wait", seconds=0.25)
        port.send(cmd="wait", seconds=1.5)
        port.send(cmd="click", path=CARDS + "/Music#0/Normal")
        port.send(cmd="wait", seconds=0.5)
        tapped = time.time()
        port.send(cmd="click", path=CARDS + "/Music#0/Flipped/ButtonWatch")
        said = []
        while time.time() - tapped < 120:
            objects = {o["path"]: o for o in port.send(cmd="tree")["objects"]}
            status = objects.get("CanvasPreparingMusic/Popup/TextPreparing", {}).get("text")
            if status and status not in [s for s, _ in said]:
                said.append((status, time.time() - tapped))
            if objects.get("CanvasVideoScreen/Screen/Surface", {}).get("active") and "CanvasPreparingMusic" not in objects:
                return time.time() - tapped, said
            port.send(cmd="wait", frames=2)
        return None, said
    finally:
        app.kill()
        server.kill()
        app.wait()
        server.wait()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    for i in range(int(sys.argv[1]) if len(sys.argv) > 1 else 1):
        seconds, said = run_once()
        print("run %d: tap to video on screen %s; the popup said: %s"
              % (i + 1, "%.1f s" % seconds if seconds is not None else "more than 120 s",
                 " / ".join("%s (from %.1f s)" % (text, at) for text, at in said)))
