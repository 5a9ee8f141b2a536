#!/usr/bin/env python3
"""Whole-process cost of song-video playback, in one run under a virtual screen.

1. The app resting on the menu for 30 s: its CPU time and its main loop's rate.
2. The app playing a demo video (854x480, 30 fps, H.264 + AAC) full screen for 30 s: its CPU time, and the
   frames VLC decoded against the frames the main loop put on screen.
3. VLC alone (cvlc, dummy video and audio outputs; Debian's vlc-bin) decoding the same file for 30 s.
Playback overhead = (2 - 1) / 3; goal <= 1.3. Frames: presented / decoded; goal >= 0.99.
4. A 1920x1080 60 fps H.264 video for 30 s: presented / decoded; goal >= 0.99 (a picture lost whenever two
   land between two frames of the main loop would show here).
5. A 3840x2160 30 fps H.264 video for 30 s: the main loop's frames in each second; goal: none below 59
   (60 fps, allowing for a second's edges).

Run: xvfb-run -n <display> -s "-screen 0 1366x768x24" python3 benchmarks/video/playback.py  (after a Release build)
BENCH_SECONDS shortens or lengthens every measured stretch. The figures are only as good as the machine is
quiet: on a shared machine the main loop's rate on the menu says how much of the 60 fps it was given.
"""
import json, os, pwd, shutil, socket, subprocess, sys, tempfile, time

SECONDS = float(os.environ.get("BENCH_SECONDS", "30"))
ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
APP = os.path.join(ROOT, "src", "Quorvela", "bin", "Release", "net10.0", "Quorvela.dll")
TICK = os.sysconf("SC_CLK_TCK")
CARDS = "CanvasMain/CardArea/Viewport/MusicsContainer"


def cpu_seconds(pid):
    """User + system time of a process and its finished children, in seconds."""
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return sum(int(x) for x in fields[11:15]) / TICK


def cpu_by_thread_kind(pid):
    """CPU seconds of the process's live threads, split into the software GL rasteriser's threads
    (llvmpipe, which costs a lot under Xvfb whatever is drawn) and all the others."""
    gl = other = 0.0
    for tid in os.listdir(f"/proc/{pid}/task"):
        try:
            with open(f"/proc/{pid}/task/{tid}/stat") as f:
                text = f.read()
        except OSError:
            continue
        name = text[text.index("(") + 1:text.rindex(")")]
        fields = text.rsplit(")", 1)[1].split()
        seconds = (int(fields[11]) + int(fields[12])) / TICK
        if name.startswith("llvmpipe"):
            gl += seconds
        else:
            other += seconds
    return gl, other


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


class App:
    def __init__(self, home, port):
        env = dict(os.environ, XDG_DATA_HOME=f"{home}/data", XDG_CONFIG_HOME=f"{home}/config",
                   XDG_STATE_HOME=f"{home}/state", QUORVELA_AUTOMATION=f"127.0.0.1:{port}", QUORVELA_NO_AUDIO="1",
                   QUORVELA_CONTENT_URL="http://127.0.0.1:9/quorvela/", QUORVELA_CONFIG_URL="http://127.0.0.1:9",
                   QUORVELA_PROBE_URL="http://127.0.0.1:9/")
        self.proc = subprocess.Popen(["dotnet", APP], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(600):
            try:
                self.sock = socket.create_connection(("127.0.0.1", port))
                break
            except OSError:
                time.sleep(0.1)
        self.f = self.sock.makefile("rw")

    def send(self, **command):
        self.f.write(json.dumps(command) + "\n")
        self.f.flush()
        reply = json.loads(self.f.readline())
        if not reply.get("ok"):
            raise RuntimeError(reply)
        return reply

    def tree(self):
        return {o["path"]: o for o in self.send(cmd="tree")["objects"]}

    def player(self):
        return self.send(cmd="get", path="VideoManager", component="VideoManager", member="player")["value"]

    def watch(self, card):
        """Taps the card's watch button and waits until its video plays."""
        self.send(cmd="click", path=f"{CARDS}/Music#{card}/Normal")
        self.send(cmd="wait", seconds=0.6)
        self.send(cmd="click", path=f"{CARDS}/Music#{card}/Flipped/ButtonWatch")
        while "CanvasVideo" not in self.tree():
            self.send(cmd="wait", frames=1)
        self.send(cmd="wait", seconds=1)

    def leave(self):
        """Holds the video's back button until the menu comes back."""
        back = self.tree()["CanvasVideo/ButtonBack"]["rect"]
        x, y = back[0] + back[2] / 2, back[1] + back[3] / 2
        self.send(cmd="pointer", action="down", x=x, y=y)
        self.send(cmd="wait", frames=110)
        self.send(cmd="pointer", action="up", x=x, y=y)
        while "CanvasVideo" in self.tree():
            self.send(cmd="wait", frames=5)
        self.send(cmd="wait", seconds=1)

    def playing_frames(self, seconds):
        """Over that many seconds of a playing video: the main loop's frames in each second, and the
        pictures VLC decoded and the main loop presented."""
        p0 = self.player()
        per_second = []
        last = self.send(cmd="wait", frames=1)
        for _ in range(int(seconds)):
            now = self.send(cmd="wait", seconds=1)
            per_second.append((now["frame"] - last["frame"]) / (now["time"] - last["time"]))
            last = now
        p1 = self.player()
        return per_second, p1["FramesDecoded"] - p0["FramesDecoded"], p1["FramesPresented"] - p0["FramesPresented"]


def make_video(path, size, rate, seconds):
    subprocess.run(["ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", f"testsrc2=size={size}:rate={rate}",
                    "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000", "-t", str(seconds),
                    "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path],
                   check=True)
    os.chmod(path, 0o644)


def main():
    work = tempfile.mkdtemp(prefix="quorvela-playback-")
    os.chmod(work, 0o755)
    video = os.path.join(work, "demo.mp4")
    make_video(video, "854x480", 30, SECONDS + 15)
    cache = os.path.join(work, "data", "quorvela", "Data2")
    os.makedirs(cache)
    # The first cards of the collection the menu opens on.
    shutil.copy(video, os.path.join(cache, "V2-4-0.mp4"))
    make_video(os.path.join(cache, "V2-4-1.mp4"), "1920x1080", 60, SECONDS + 5)
    make_video(os.path.join(cache, "V2-4-2.mp4"), "3840x2160", 30, SECONDS + 5)

    app = App(work, free_port())
    try:
        while app.send(cmd="tree")["scene"] != "Main":
            app.send(cmd="wait", seconds=0.25)
        app.send(cmd="wait", seconds=3)
        before, kinds0 = cpu_seconds(app.proc.pid), cpu_by_thread_kind(app.proc.pid)
        m0 = app.send(cmd="wait", frames=1)
        m1 = app.send(cmd="wait", seconds=SECONDS)
        rest, kinds1 = cpu_seconds(app.proc.pid) - before, cpu_by_thread_kind(app.proc.pid)
        rest_gl, rest_other = kinds1[0] - kinds0[0], kinds1[1] - kinds0[1]

        app.watch(0)
        p0 = app.player()
        t0 = app.send(cmd="wait", frames=1)
        before, kinds0 = cpu_seconds(app.proc.pid), cpu_by_thread_kind(app.proc.pid)
        app.send(cmd="wait", seconds=SECONDS)
        play, kinds1 = cpu_seconds(app.proc.pid) - before, cpu_by_thread_kind(app.proc.pid)
        play_gl, play_other = kinds1[0] - kinds0[0], kinds1[1] - kinds0[1]
        t1 = app.send(cmd="wait", frames=1)
        p1 = app.player()
        app.leave()

        app.watch(1)
        hd_rates, hd_decoded, hd_presented = app.playing_frames(SECONDS)
        app.leave()
        app.watch(2)
        uhd_rates, uhd_decoded, uhd_presented = app.playing_frames(SECONDS)
        app.leave()
        app.f.write('{"cmd":"quit"}\n')
        app.f.flush()
    finally:
        try:
            app.proc.wait(10)
        except subprocess.TimeoutExpired:
            app.proc.kill()

    # VLC refuses to run as root: run it as nobody when we are root.
    demote = None
    if os.geteuid() == 0:
        nobody = pwd.getpwnam("nobody")
        demote = lambda: (os.setgid(nobody.pw_gid), os.setgroups([]), os.setuid(nobody.pw_uid))
    vlc = subprocess.Popen(["cvlc", "--vout=dummy", "--aout=adummy", "--no-loop", video], preexec_fn=demote,
                           env=dict(os.environ, HOME=work), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1)
    before = cpu_seconds(vlc.pid)
    time.sleep(SECONDS)
    alone = cpu_seconds(vlc.pid) - before
    vlc.kill()
    vlc.wait()

    decoded = p1["FramesDecoded"] - p0["FramesDecoded"]
    presented = p1["FramesPresented"] - p0["FramesPresented"]
    frames = t1["frame"] - t0["frame"]
    overhead = play - rest
    print(f"app on the menu   : {rest:6.2f} s CPU in {SECONDS:.0f} s  ({(m1['frame'] - m0['frame']) / (m1['time'] - m0['time']):.1f} fps)")
    print(f"app playing video : {play:6.2f} s CPU in {SECONDS:.0f} s  ({frames} app frames, {frames / (t1['time'] - t0['time']):.1f} fps)")
    print(f"cvlc alone        : {alone:6.2f} s CPU in {SECONDS:.0f} s")
    print(f"playback overhead : {overhead:6.2f} s = {overhead / alone:.2f} x cvlc (goal <= 1.3)")
    print(f"  without the GL rasteriser's threads: menu {rest_other:.2f} s, playing {play_other:.2f} s,"
          f" overhead {play_other - rest_other:.2f} s = {(play_other - rest_other) / alone:.2f} x cvlc")
    print(f"  the GL rasteriser's threads: menu {rest_gl:.2f} s, playing {play_gl:.2f} s")
    print(f"video frames      : {presented} presented of {decoded} decoded = {presented / max(1, decoded):.4f} (goal >= 0.99)")
    print(f"1080p60 frames    : {hd_presented} presented of {hd_decoded} decoded = {hd_presented / max(1, hd_decoded):.4f}"
          f" (goal >= 0.99); main loop {min(hd_rates):.1f} to {max(hd_rates):.1f} fps")
    print(f"4K (2160p30)      : main loop {min(uhd_rates):.1f} fps in its slowest second, {sum(uhd_rates) / len(uhd_rates):.1f} on average"
          f" (goal: no second below 59); {uhd_presented} presented of {uhd_decoded} decoded"
          f" ({uhd_decoded / SECONDS:.1f} pictures a second of the file's 30)")
    shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
