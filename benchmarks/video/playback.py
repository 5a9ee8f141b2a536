#!/usr/bin/env python3
"""Whole-process cost of song-video playback against VLC showing the same file, on one virtual screen.

In rounds that take turns (so the machine's load falls on both alike), each BENCH_SECONDS long:
- the app playing a demo video (854x480, 30 fps, H.264 + AAC; the content server's first one when its cache is
  there, else one made here) full screen in its 1366x768 window: the whole process's CPU time (every thread,
  the GL rasteriser's included, nothing subtracted), and from the automation port's `stats`, read at one
  moment, the frames the window presented and the pictures the player decoded and presented;
- VLC showing the same file (`cvlc --vout=gl`, scaled to a window of the same size on the same screen, sound
  to nowhere as the app's is here), as an ordinary user: the whole process's CPU time.
Goal: app / VLC <= 0.8. Pictures presented / decoded: goal >= 0.99.
Before the rounds, the app at rest on the menu; after them, two heavier files: a 1920x1080 60 fps video, in two
rounds against VLC as above (which goes first alternates) with its pictures presented / decoded (goal >= 0.99), and
a 3840x2160 30 fps one (the main loop's slowest second, goal: none below 59 frames).

Needs ffmpeg and VLC with its GL video output (Debian: vlc-bin, vlc-plugin-base, vlc-plugin-video-output); it
installs them when it may (root or sudo), else names them and stops. VLC refuses to run as root: as root it runs
as `nobody` (runuser), which must be able to reach the X display (Xvfb's local socket is open to all).

Run: xvfb-run -n <display> -s "-screen 0 1366x768x24" python3 benchmarks/video/playback.py  (after a Release build)
BENCH_ROUNDS (2), BENCH_SECONDS (20), BENCH_PORT (a free one), BENCH_HEAVY=0 skips the two heavier files, BENCH_APP
another build of the app's Quorvela.dll.
"""
import glob, json, os, pwd, shutil, signal, socket, statistics, subprocess, sys, tempfile, time

ROUNDS = int(os.environ.get("BENCH_ROUNDS", "2"))
HEAVY = os.environ.get("BENCH_HEAVY", "1") != "0"
HD_ROUNDS = 2 if HEAVY else 0
if __name__ == "__main__" and ROUNDS + (HD_ROUNDS + 1 if HEAVY else 0) > 5:
    sys.exit("at most five cards are on screen: BENCH_ROUNDS at most 2 (5 with BENCH_HEAVY=0)")
SECONDS = float(os.environ.get("BENCH_SECONDS", "20"))
PORT = int(os.environ.get("BENCH_PORT", "0"))
ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
APP = os.environ.get("BENCH_APP") or os.path.join(ROOT, "src", "Quorvela", "bin", "Release", "net10.0", "Quorvela.dll")
DEMO = sorted(glob.glob(os.path.join(ROOT, "tools", "ContentServer", "cache", "videos", "0-0-*.mp4")))
WIDTH, HEIGHT = 1366, 768
TICK = os.sysconf("SC_CLK_TCK")
CARDS = "CanvasMain/CardArea/Viewport/MusicsContainer"
PACKAGES = ["vlc-bin", "vlc-plugin-base", "vlc-plugin-video-output", "ffmpeg"]


def cpu_seconds(pid):
    """User + system time of a process's threads and its finished children, in seconds."""
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return sum(int(x) for x in fields[11:15]) / TICK


def rss_mb(pid):
    """A process's resident memory, in MB."""
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    raise RuntimeError("no VmRSS")


def ensure_packages():
    missing = [p for p in PACKAGES if subprocess.run(["dpkg-query", "-W", "-f=${Status}", p], capture_output=True,
                                                     text=True).stdout.find("install ok installed") < 0]
    if missing:
        subprocess.run([os.path.join(ROOT, "tools", "scripts", "ensure-packages.sh")] + missing)
    if shutil.which("cvlc") is None or not glob.glob("/usr/lib/*/vlc/plugins/video_output/libgl_plugin.so"):
        sys.exit("VLC with its GL video output is needed: apt-get install " + " ".join(PACKAGES))


def free_port():
    if PORT:
        return PORT
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def cache_home(folder):
    """An XDG cache folder of the app's own in folder (so the pictures it keeps between starts begin empty) that
    shares the software rasteriser's shader cache with the machine's, warm for the app and its peers alike."""
    cache = os.path.join(folder, "cache")
    os.makedirs(cache, exist_ok=True)
    shared = os.path.join(os.environ.get("XDG_CACHE_HOME") or os.path.expanduser("~/.cache"), "mesa_shader_cache")
    link = os.path.join(cache, "mesa_shader_cache")
    if os.path.isdir(shared) and not os.path.lexists(link):
        os.symlink(shared, link)
    return cache


class App:
    def __init__(self, home, port, cache=None):
        env = dict(os.environ, XDG_DATA_HOME=f"{home}/data", XDG_CONFIG_HOME=f"{home}/config",
                   XDG_STATE_HOME=f"{home}/state", XDG_CACHE_HOME=cache or cache_home(home),
                   QUORVELA_AUTOMATION=f"127.0.0.1:{port}", QUORVELA_NO_AUDIO="1",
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

    def watch(self, card):
        """Turns the card, taps its watch button and waits until its video plays. Each card is watched once: a
        card left turned by a last visit would take the tap on its middle on its play button, which starts the
        letter game."""
        self.send(cmd="click", path=f"{CARDS}/Music#{card}/Normal")
        self.send(cmd="wait", seconds=0.6)
        self.send(cmd="click", path=f"{CARDS}/Music#{card}/Flipped/ButtonWatch")
        while "CanvasVideo" not in self.tree():
            self.send(cmd="wait", frames=1)
        self.send(cmd="wait", seconds=1)
        game = self.tree().get("CanvasVideo/GameContainer")
        if game and game["active"]:
            raise RuntimeError("the letter game opened instead of the video alone")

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

    def stats(self, reset=False):
        return self.send(cmd="stats", reset=reset) if reset else self.send(cmd="stats")

    def measure(self, seconds):
        """Whole-process CPU seconds over that stretch, the stats of its frames, and the pictures decoded and
        presented during it (the replies at its two ends each read the counts at one moment)."""
        start = self.stats(reset=True)
        before = cpu_seconds(self.proc.pid)
        time.sleep(seconds)
        cpu = cpu_seconds(self.proc.pid) - before
        end = self.stats()
        return cpu, end, pictures(start, end)

    def per_second(self, seconds):
        """The main loop's frames in each second of that stretch, the stats over it, the pictures decoded and
        presented, and the whole process's CPU seconds."""
        start = self.stats(reset=True)
        before = cpu_seconds(self.proc.pid)
        rates, last = [], self.send(cmd="wait", frames=1)
        for _ in range(int(seconds)):
            now = self.send(cmd="wait", seconds=1)
            rates.append((now["frame"] - last["frame"]) / (now["time"] - last["time"]))
            last = now
        cpu = cpu_seconds(self.proc.pid) - before
        end = self.stats()
        return rates, end, pictures(start, end), cpu


def pictures(start, end):
    """Pictures decoded and presented between two stats replies."""
    return (end["video"]["decoded"] - start["video"]["decoded"], end["video"]["presented"] - start["video"]["presented"])


def probe_size(path):
    out = subprocess.run(["ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height",
                          "-of", "csv=p=0", path], capture_output=True, text=True, check=True).stdout
    w, h = out.strip().split(",")[:2]
    return int(w), int(h)


def vlc_windows():
    out = subprocess.run(["xwininfo", "-root", "-children"], capture_output=True, text=True).stdout
    return [line for line in out.splitlines() if "VLC media player" in line]


def run_vlc(video, home, seconds):
    """VLC showing the file in a window the app's size; its CPU seconds over the stretch."""
    w, h = probe_size(video)
    # Rounded up, so VLC's window is not a pixel short of the app's.
    zoom = min(WIDTH / w, HEIGHT / h)
    demote = []
    if os.geteuid() == 0:
        demote = ["runuser", "-u", "nobody", "--"]
    vlc = subprocess.Popen(demote + ["cvlc", "--vout=gl", "--aout=adummy", "--no-video-title-show",
                                     f"--zoom={zoom + 0.0005:.4f}", "--no-loop", "--play-and-exit", video],
                           env=dict(os.environ, HOME=home), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    player = None
    try:
        time.sleep(1.5)
        # runuser stays the parent: the figure is the player's own process.
        player = int(subprocess.run(["pgrep", "-P", str(vlc.pid)], capture_output=True, text=True).stdout.split()[0]) if demote else vlc.pid
        shown = vlc_windows()
        if not shown:
            raise RuntimeError("VLC opened no window: is the display reachable for " + (demote[2] if demote else "this user") + "?")
        before = cpu_seconds(player)
        time.sleep(seconds)
        return cpu_seconds(player) - before, shown[0].strip()
    finally:
        if player is not None and player != vlc.pid:
            os.kill(player, signal.SIGTERM)
        vlc.terminate()
        vlc.wait()


def make_video(path, size, rate, seconds):
    subprocess.run(["ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", f"testsrc2=size={size}:rate={rate}",
                    "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000", "-t", str(seconds),
                    "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path],
                   check=True)


def main():
    ensure_packages()
    work = tempfile.mkdtemp(prefix="quorvela-playback-")
    os.chmod(work, 0o755)
    vlc_home = os.path.join(work, "vlc-home")
    os.makedirs(vlc_home)
    if os.geteuid() == 0:
        nobody = pwd.getpwnam("nobody")
        os.chown(vlc_home, nobody.pw_uid, nobody.pw_gid)
    video = os.path.join(work, "demo.mp4")
    if DEMO:
        shutil.copy(DEMO[0], video)
    else:
        make_video(video, "854x480", 30, ROUNDS * (SECONDS + 10) + 30)
    os.chmod(video, 0o644)
    cache = os.path.join(work, "data", "quorvela", "Data2")
    os.makedirs(cache)
    # The first cards of the collection the menu opens on, all on screen: one a round, then the heavy two.
    for card in range(ROUNDS):
        shutil.copy(video, os.path.join(cache, f"V2-4-{card}.mp4"))
    hd = os.path.join(work, "hd.mp4")
    if HEAVY:
        make_video(hd, "1920x1080", 60, SECONDS + 10)
        os.chmod(hd, 0o644)
        for card in range(ROUNDS, ROUNDS + HD_ROUNDS):
            shutil.copy(hd, os.path.join(cache, f"V2-4-{card}.mp4"))
        make_video(os.path.join(cache, f"V2-4-{ROUNDS + HD_ROUNDS}.mp4"), "3840x2160", 30, SECONDS + 5)

    app = App(work, free_port())
    rows = []
    try:
        while app.send(cmd="tree")["scene"] != "Main":
            app.send(cmd="wait", seconds=0.25)
        app.send(cmd="wait", seconds=3)
        rest, rest_stats, _ = app.measure(SECONDS)
        print(f"app on the menu   : {rest / SECONDS:.3f} cores; {rest_stats['framesRun']} frames run, "
              f"{rest_stats['framesPresented']} presented", flush=True)
        for r in range(ROUNDS):
            app.watch(r)
            play, s, (decoded, presented) = app.measure(SECONDS)
            app.leave()
            alone, window = run_vlc(video, vlc_home, SECONDS)
            rows.append((play, alone))
            print(f"round {r + 1}: app playing {play / SECONDS:.3f} cores, VLC {alone / SECONDS:.3f} cores "
                  f"= {play / alone:.2f}x; app {s['framesRun']} frames run, {s['framesPresented']} presented "
                  f"(frame p50 {s['frameMs']['p50']} ms, p99 {s['frameMs']['p99']}, max {s['frameMs']['max']}, "
                  f"work p50 {s['workMs']['p50']} p99 {s['workMs']['p99']}); pictures {presented} presented of "
                  f"{decoded} decoded = {presented / max(1, decoded):.4f}; load {os.getloadavg()[0]:.0f}; VLC window {window.split(')')[-1].strip()}",
                  flush=True)
        hd_rows = []
        for r in range(HD_ROUNDS):
            alone = run_vlc(hd, vlc_home, SECONDS)[0] if r % 2 == 1 else None
            app.watch(ROUNDS + r)
            hd_rates, s, (hd_decoded, hd_presented), play = app.per_second(SECONDS)
            app.leave()
            if alone is None:
                alone = run_vlc(hd, vlc_home, SECONDS)[0]
            hd_rows.append((play, alone))
            print(f"1080p60 round {r + 1}: app playing {play / SECONDS:.3f} cores, VLC {alone / SECONDS:.3f} cores = "
                  f"{play / alone:.2f}x; pictures {hd_presented} presented of {hd_decoded} decoded = "
                  f"{hd_presented / max(1, hd_decoded):.4f} (goal >= 0.99); main loop {min(hd_rates):.1f} to "
                  f"{max(hd_rates):.1f} fps, {s['framesPresented']} frames presented; load {os.getloadavg()[0]:.0f}", flush=True)
        if HEAVY:
            app.watch(ROUNDS + HD_ROUNDS)
            uhd_rates, uhd, (uhd_decoded, uhd_presented), _ = app.per_second(SECONDS)
            app.leave()
        app.f.write('{"cmd":"quit"}\n')
        app.f.flush()
    finally:
        try:
            app.proc.wait(10)
        except subprocess.TimeoutExpired:
            app.proc.kill()

    ratio = statistics.median(p / a for p, a in rows)
    print(f"median: app playing {statistics.median(p for p, _ in rows) / SECONDS:.3f} cores, VLC "
          f"{statistics.median(a for _, a in rows) / SECONDS:.3f} cores; median ratio {ratio:.2f}x (goal <= 0.8)")
    if HEAVY:
        print(f"1080p60 median ratio {statistics.median(p / a for p, a in hd_rows):.2f}x (goal <= 0.8)")
        print(f"4K (2160p30)      : main loop {min(uhd_rates):.1f} fps in its slowest second, "
              f"{sum(uhd_rates) / len(uhd_rates):.1f} on average (goal: no second below 59); {uhd_presented} presented "
              f"of {uhd_decoded} decoded ({uhd_decoded / SECONDS:.1f} pictures a second of the file's 30)")
    shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
