#!/usr/bin/env python3
"""Resident memory of the app against the minimal window (benchmarks/MinimalWindow), on the same virtual screen,
in rounds that take turns so the machine's load falls on both alike.

Each figure is VmRSS read BENCH_SECONDS (10) after the state was reached, in a fresh process each time:
- the app on the menu, a song video playing (the demo video, 854x480), the letter game over that video, the
  memory game and the colouring game;
- the minimal window BENCH_SECONDS after its first frame.
Goal: the app on the menu at most 1.3x the minimal window.
The app's starts are warm, as a user's are after the first: each home begins with the state folder (the record of
the first frame's pictures) of one unmeasured start to the menu, and all of them keep their pictures in one cache
folder (so the first round's games rasterise theirs and later rounds read them back).

Run after a Release build of the solution:
  xvfb-run -n <display> -s "-screen 0 1366x768x24" python3 benchmarks/window/memory.py
BENCH_ROUNDS (2); BENCH_APP another build of the app (a Quorvela.dll, or the published or packaged `Quorvela`
executable); BENCH_MINIMAL the minimal window's MinimalWindow.dll.
"""
import os, shutil, statistics, subprocess, sys, tempfile, time

sys.path.insert(0, os.path.join(os.path.dirname(__file__), "..", "video"))
import playback  # noqa: E402  (the app driver and the demo video's making)

ROOT = playback.ROOT
APP = os.environ.get("BENCH_APP") or playback.APP
MINIMAL = os.environ.get("BENCH_MINIMAL") or os.path.join(ROOT, "benchmarks", "MinimalWindow", "bin", "Release", "net10.0", "MinimalWindow.dll")
ROUNDS = int(os.environ.get("BENCH_ROUNDS", "2"))
SECONDS = float(os.environ.get("BENCH_SECONDS", "10"))
CARDS = playback.CARDS
rss_mb = playback.rss_mb
STATES = ["menu", "video", "letter game", "memory game", "colouring game"]


def command(app_path):
    return ["dotnet", app_path] if app_path.endswith(".dll") else [app_path]


class App(playback.App):
    """The playback benchmark's driver, starting whichever build BENCH_APP names."""

    def __init__(self, home, port, cache=None):
        original = subprocess.Popen

        def popen(args, **kw):
            return original(command(APP) if args[:1] == ["dotnet"] else args, **kw)

        subprocess.Popen = popen
        try:
            super().__init__(home, port, cache)
        finally:
            subprocess.Popen = original

    def open_mini_game(self, game):
        self.send(cmd="click", path="CanvasMain/Menu/ButtonMenu")
        self.send(cmd="wait", seconds=0.7)
        self.send(cmd="click", path="CanvasMain/Menu/MenuScroll/MenuContainer/ButtonMiniGamesHolder/ButtonMiniGames")
        self.send(cmd="wait", seconds=1.5)
        self.send(cmd="click", path=f"{CARDS}/MiniGame#{game}/Normal")
        self.send(cmd="wait", seconds=0.6)
        self.send(cmd="click", path=f"{CARDS}/MiniGame#{game}/Flipped/ButtonPlay")
        while self.send(cmd="tree")["scene"] != f"MiniGame{game}":
            self.send(cmd="wait", seconds=0.25)

    def play_letter_game(self, card):
        self.send(cmd="click", path=f"{CARDS}/Music#{card}/Normal")
        self.send(cmd="wait", seconds=0.6)
        self.send(cmd="click", path=f"{CARDS}/Music#{card}/Flipped/ButtonPlay")
        while "CanvasVideo" not in self.tree():
            self.send(cmd="wait", frames=1)


def app_state(work, video, state, seed=None, home=None, stay=SECONDS):
    home = home or tempfile.mkdtemp(prefix="home-", dir=work)
    cache = os.path.join(home, "data", "quorvela", "Data2")
    os.makedirs(cache)
    shutil.copy(video, os.path.join(cache, "V2-4-0.mp4"))
    if seed:
        shutil.copytree(os.path.join(seed, "state"), os.path.join(home, "state"))
    app = App(home, playback.free_port(), cache=playback.cache_home(work))
    try:
        while app.send(cmd="tree")["scene"] != "Main":
            app.send(cmd="wait", seconds=0.25)
        app.send(cmd="wait", seconds=1.5)
        if state == "video":
            app.watch(0)
        elif state == "letter game":
            app.play_letter_game(0)
        elif state == "memory game":
            app.open_mini_game(0)
        elif state == "colouring game":
            app.open_mini_game(1)
        time.sleep(stay)
        rss = rss_mb(app.proc.pid)
        app.f.write('{"cmd":"quit"}\n')
        app.f.flush()
        return rss
    finally:
        try:
            app.proc.wait(10)
        except subprocess.TimeoutExpired:
            app.proc.kill()
            app.proc.wait()


def minimal():
    proc = subprocess.Popen(command(MINIMAL), stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    try:
        while "first frame" not in proc.stdout.readline():
            pass
        time.sleep(SECONDS)
        return rss_mb(proc.pid)
    finally:
        proc.kill()
        proc.wait()


def main():
    work = tempfile.mkdtemp(prefix="quorvela-memory-")
    try:
        video = os.path.join(work, "demo.mp4")
        if playback.DEMO:
            shutil.copy(playback.DEMO[0], video)
        else:
            playback.make_video(video, "854x480", 30, 60)
        # The unmeasured start whose state folder every measured one begins with.
        seed = tempfile.mkdtemp(prefix="seed-", dir=work)
        app_state(work, video, "menu", home=seed, stay=2)
        rows = []
        for r in range(ROUNDS):
            # Which goes first alternates, so neither always meets the machine's load first.
            peer = minimal() if r % 2 == 1 else None
            figures = {state: app_state(work, video, state, seed) for state in STATES}
            if peer is None:
                peer = minimal()
            load = os.getloadavg()[0]
            rows.append((figures, peer))
            print(f"round {r + 1}: minimal window {peer:.0f} MB; app " + ", ".join(
                f"{state} {mb:.0f} MB ({mb / peer:.2f}x)" for state, mb in figures.items()) + f"; load {load:.0f}", flush=True)
        peer = statistics.median(p for _, p in rows)
        print(f"median: minimal window {peer:.0f} MB; app " + ", ".join(
            f"{state} {statistics.median(f[state] for f, _ in rows):.0f} MB "
            f"({statistics.median(f[state] / p for f, p in rows):.2f}x)" for state in STATES) + " (goal on the menu <= 1.3x)")
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
