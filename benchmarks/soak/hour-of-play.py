#!/usr/bin/env python3
"""An hour of play in the real window, driven through the automation port, watched for leaks.

Cycles until the time is up through what a child and a parent do: a song video watched to its end, a song played
with its letters caught to the game-over panel, memory deals of 8, 16 and 24 cards played to their end, colouring
strokes, fills and stickers on a page that is then closed, and the popups (the settings panel, the grown-ups' sum,
the more-games list, then every template of the screen gallery). A second connection samples the process every
BENCH_SAMPLE seconds: resident memory, the managed heap (the port's `stats`), open files and threads. The app starts
as the launchers start it (MALLOC_ARENA_MAX=2), on a home of its own whose cache folder shares the software
rasteriser's shader cache with the machine's, as a user's start after the first finds it warm.

Goals: from minute 5 to the end, resident memory grows at most 5 %; open files and threads come back to their level
after each cycle; no frame over 50 ms outside scene loads (each phase's frame times are taken from after its scene
has loaded to before the next one starts).

Run (after a Release build), on a virtual screen of its own:
  xvfb-run -n <display> -s "-screen 0 1366x768x24" python3 benchmarks/soak/hour-of-play.py
BENCH_MINUTES (60; 10 is the day-to-day run), BENCH_SAMPLE (30 s), BENCH_PORT (a free one), BENCH_APP (the app's
Quorvela.dll: a copy of the build output keeps a rebuild during the hour from changing the running files; or a published
or packaged `Quorvela` executable), BENCH_PHASES
(all; a comma-separated choice of watch, play, memory, colouring, popups, gallery cycles those alone, which tells
which phase memory grows with), BENCH_OUT (the folder for the figures). Writes the samples to
.run/bench/hour-of-play/samples.csv and prints the figures with the load average.
"""
import csv, json, os, shutil, socket, statistics, subprocess, sys, tempfile, threading, time

sys.path.insert(0, os.path.join(os.path.dirname(__file__), "..", "video"))
from playback import cache_home  # noqa: E402  (the home's own cache folder, the shader cache shared as a user's stays warm)

MINUTES = float(os.environ.get("BENCH_MINUTES", "60"))
SAMPLE = float(os.environ.get("BENCH_SAMPLE", "30"))
ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
APP = os.environ.get("BENCH_APP") or os.path.join(ROOT, "src", "Quorvela", "bin", "Release", "net10.0", "Quorvela.dll")
SERVER = os.path.join(ROOT, "tools", "ContentServer", "bin", "Release", "net10.0", "ContentServer.dll")
OUT = os.environ.get("BENCH_OUT") or os.path.join(ROOT, ".run", "bench", "hour-of-play")
PHASES = ["watch", "play", "memory", "colouring", "popups", "gallery"]
CHOSEN = [p.strip() for p in os.environ.get("BENCH_PHASES", ",".join(PHASES)).split(",") if p.strip()]
CARDS = "CanvasMain/CardArea/Viewport/MusicsContainer"
DRAWER = "CanvasMain/Menu/MenuScroll/MenuContainer"
GRID = "CanvasMemory/GridContainer"
PALETTE = "CanvasPainting/BasicColorControls/Scroller/List/Swatch"
# Shown without their sample: the screen-time choice's sample sets the day's limit for real (30 minutes), and the
# rest screen would then end the hour.
BARE = {"CanvasScreenTime"}
# The collection whose songs are the shortest (98 to 181 s): its second card is watched, its fifth played.
COLLECTION, WATCHED, PLAYED = 2, 1, 4


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def load():
    with open("/proc/loadavg") as f:
        return " ".join(f.read().split()[:3])


def proc_sample(pid):
    status = {}
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            k, _, v = line.partition(":")
            status[k] = v.strip()
    return {"rss_kb": int(status["VmRSS"].split()[0]), "threads": int(status["Threads"]),
            "files": len(os.listdir(f"/proc/{pid}/fd"))}


class Port:
    """One client of the automation port."""

    def __init__(self, port):
        for _ in range(900):
            try:
                self.sock = socket.create_connection(("127.0.0.1", port))
                break
            except OSError:
                time.sleep(0.1)
        else:
            raise RuntimeError("the automation port never opened")
        self.f = self.sock.makefile("rw", encoding="utf-8")

    def send(self, **command):
        self.f.write(json.dumps(command) + "\n")
        self.f.flush()
        line = self.f.readline()
        if not line:
            raise RuntimeError("the app closed the port")
        reply = json.loads(line)
        if not reply.get("ok"):
            raise RuntimeError(f"{command}: {reply}")
        return reply


class Play:
    def __init__(self, port, pid):
        self.p = Port(port)
        self.pid = pid
        self.phases = []  # (cycle, phase, seconds, frames, p99 ms, max ms)
        self.cycle_ends = []  # (cycle, minute, files, threads, MB resident)

    def wait(self, seconds):
        self.p.send(cmd="wait", seconds=seconds)

    def frames(self, n):
        self.p.send(cmd="wait", frames=n)

    def tree(self):
        return {o["path"]: o for o in self.p.send(cmd="tree")["objects"]}

    def scene(self):
        return self.p.send(cmd="tree")["scene"]

    def click(self, path, settle=0.4):
        self.p.send(cmd="click", path=path)
        if settle:
            self.wait(settle)

    def until(self, condition, seconds, what):
        deadline = time.time() + seconds
        while True:
            t = self.tree()
            if condition(t):
                return t
            if time.time() > deadline:
                raise RuntimeError(what + " did not come within " + str(seconds) + " s")
            self.frames(6)

    def until_scene(self, name, seconds=60):
        deadline = time.time() + seconds
        while self.scene() != name:
            if time.time() > deadline:
                raise RuntimeError("the scene " + name + " did not come")
            self.frames(6)

    @staticmethod
    def active(t, path):
        return path in t and t[path]["active"]

    @staticmethod
    def centre(t, path):
        r = t[path]["rect"]
        return r[0] + r[2] / 2, r[1] + r[3] / 2

    @classmethod
    def on_screen(cls, t, path):
        """Active, with its centre well inside the window (a scrolled list leaves some of its items off it)."""
        x, y = cls.centre(t, path)
        return t[path]["active"] and 20 < x < 1346 and 20 < y < 748

    def pointer(self, action, at):
        self.p.send(cmd="pointer", action=action, x=at[0], y=at[1])
        self.frames(1)

    def drag(self, start, end, steps=12):
        self.pointer("down", start)
        for k in range(1, steps + 1):
            self.pointer("move", (start[0] + (end[0] - start[0]) * k / steps, start[1] + (end[1] - start[1]) * k / steps))
        self.pointer("up", end)

    def phase(self, cycle, name, body):
        """Runs one phase: its frame times count from here (its scene loaded) to its end."""
        self.p.send(cmd="stats", reset=True)
        start = time.time()
        body()
        s = self.p.send(cmd="stats")
        self.phases.append((cycle, name, round(time.time() - start, 1), s["framesRun"], s["frameMs"]["p99"], s["frameMs"]["max"]))
        print(f"  cycle {cycle} {name:10s} {time.time() - start:6.1f} s  frames {s['framesRun']:6d}  p99 {s['frameMs']['p99']:6.1f} ms"
              f"  max {s['frameMs']['max']:6.1f} ms  (load {load()})", flush=True)

    # The menu ---------------------------------------------------------------------------------------------
    def open_drawer(self, inside):
        """Opens the drawer until the object in it is on screen (the slide takes longer on a busy machine)."""
        self.until_scene("Main")
        self.wait(1)
        self.answer_rate_prompt()
        for _ in range(6):
            t = self.tree()
            if inside in t and t[inside]["active"] and self.centre(t, inside)[1] < 760:
                self.wait(0.3)
                return
            # Tapped only while the drawer rests shut: a tap while it slides would send it back.
            if t["CanvasMain/Menu"]["rect"][1] >= 729:
                self.click("CanvasMain/Menu/ButtonMenu", 0)
            self.wait(1.5)
        raise RuntimeError("the drawer did not open")

    def answer_rate_prompt(self):
        """The rate prompt opens over the menu after enough ends: it is seen, then put off as a parent would."""
        t = self.tree()
        if "CanvasRate" not in t:
            return
        self.rate_prompts = getattr(self, "rate_prompts", 0) + 1
        self.wait(1)
        later = [p for p in t if p.startswith("CanvasRate/Popup/Buttons/") and p.count("/") == 3 and not p.endswith("ButtonRateNow")]
        if later:
            self.click(later[0], 0)
        else:
            self.p.send(cmd="key", key="Escape")
        self.until(lambda t: "CanvasRate" not in t, 10, "the rate prompt's close")
        self.wait(0.5)

    def to_collection(self, index):
        self.open_drawer(f"{DRAWER}/Collection#{index}")
        self.click(f"{DRAWER}/Collection#{index}", 1.2)
        if self.active(self.tree(), DRAWER):
            self.p.send(cmd="key", key="Escape")
            self.wait(0.8)

    def open_card(self, card, button):
        self.answer_rate_prompt()
        t = self.tree()
        flipped = t.get(f"{CARDS}/Music#{card}/Flipped/{button}")
        if not flipped or flipped["rect"][2] < 20:
            self.click(f"{CARDS}/Music#{card}/Normal", 0.7)
        self.click(f"{CARDS}/Music#{card}/Flipped/{button}", 0)

    def to_menu_again(self, seconds=30):
        self.until(lambda t: self.active(t, "CanvasMain/CardArea") and "CanvasVideo" not in t and "CanvasGameOver" not in t,
                   seconds, "the menu")
        self.wait(1)

    def watch(self):
        self.open_card(WATCHED, "ButtonWatch")
        self.until(lambda t: "CanvasVideo" in t, 120, "the video")
        # Watched to its end: the app returns to the menu a second before it.
        self.until(lambda t: "CanvasVideo" not in t and self.active(t, "CanvasMain/CardArea"), 400, "the end of the video")
        self.wait(1)

    def play(self):
        self.open_card(PLAYED, "ButtonPlay")
        area = "CanvasVideo/GameContainer"
        self.until(lambda t: self.active(t, area), 120, "the letter game")
        caught = 0
        while True:
            t = self.tree()
            if "CanvasGameOver" in t:
                break
            try:
                word = self.p.send(cmd="get", path="CanvasVideo", component="CanvasVideo", member="wordChoosed")["value"] or ""
                index = self.p.send(cmd="get", path="CanvasVideo", component="CanvasVideo", member="letterIndex")["value"]
            except RuntimeError:
                # The song ended between the tree and the question: the game-over panel comes next.
                self.frames(8)
                continue
            target = None
            if index < len(word):
                for path, o in t.items():
                    if path.startswith(area + "/GameLetter") and path.count("/") == 2 and o["active"] \
                            and t.get(path + "/TextLetter", {}).get("text") == word[index]:
                        cy = o["rect"][1] + o["rect"][3] / 2
                        if 150 < cy < 700:
                            target = path
                            break
            if target:
                try:
                    self.p.send(cmd="click", path=target)
                    caught += 1
                except RuntimeError:
                    pass  # the piece fell out of reach between the tree and the tap
            self.frames(8)
        self.played_letters = getattr(self, "played_letters", 0) + caught
        self.wait(2)
        # The game-over panel: another song, which is the menu.
        self.click("CanvasGameOver/Panel/Box/ButtonChangeMusic", 0) if "CanvasGameOver/Panel/Box/ButtonChangeMusic" in self.tree() \
            else self.p.send(cmd="key", key="Escape")
        self.to_menu_again()

    # The mini games ---------------------------------------------------------------------------------------
    def open_mini_game(self, game):
        self.open_drawer(f"{DRAWER}/ButtonMiniGamesHolder/ButtonMiniGames")
        self.click(f"{DRAWER}/ButtonMiniGamesHolder/ButtonMiniGames", 1.5)
        self.click(f"{CARDS}/MiniGame#{game}/Normal", 0.7)
        self.click(f"{CARDS}/MiniGame#{game}/Flipped/ButtonPlay", 0)
        self.until_scene(f"MiniGame{game}")
        self.wait(1.5)

    def memory_deal(self):
        ids = self.p.send(cmd="get", path="GameMemoryController", component="GameMemoryController", member="idCards")["value"]
        done = set()
        for k in range(len(ids)):
            if k in done:
                continue
            partner = next(j for j in range(k + 1, len(ids)) if ids[j] == ids[k])
            self.click(f"{GRID}/Card#{k}/ImageClose", 0.35)
            self.click(f"{GRID}/Card#{partner}/ImageClose", 0.35)
            done |= {k, partner}
        # The celebration, then the next deal of the same size.
        self.wait(6.5)

    def memory(self):
        self.memory_deal()
        for _ in range(2):
            self.click("CanvasMemory/ButtonPlus", 0)
            self.wait(3)
            self.memory_deal()
        self.click("CanvasMemory/ButtonMinus", 0.3)
        self.click("CanvasMemory/ButtonMinus", 0.3)
        self.click("CanvasMemory/ButtonClose", 0)
        self.until_scene("Main")

    def colouring(self, cycle):
        t = self.tree()
        pages = sorted(p for p in t if p.startswith("Canvas/Pages/PagesContainer/ButtonIllustration") and p.count("/") == 3)
        page = pages[cycle % len(pages)]
        if self.centre(t, page)[0] > 1300:
            page = pages[0]
        self.click(page, 1.2)

        def at(x, y):  # page units (0..1000) to window pixels at the widest view of a 1366x768 window
            return 683 + (x - 500) / 1000 * 6.8 * 76.8, 384 - 0.7 * 76.8 + (y - 500) / 1000 * 6.8 * 76.8

        def swatch(k):
            """A colour of the palette on screen now: the palette scrolls as colours are picked."""
            t = self.tree()
            swatches = sorted(p for p in t if p.startswith(PALETTE) and p.endswith("/Colour") and self.on_screen(t, p))
            return swatches[k % len(swatches)]

        self.click("CanvasPainting/Tools/ButtonBucket", 0.2)
        for k, (x, y) in enumerate([(900, 900), (150, 150), (500, 500), (820, 200)]):
            self.click(swatch(cycle + k), 0.1)
            self.pointer("down", at(x, y))
            self.pointer("up", at(x, y))
        self.click("CanvasPainting/Tools/ButtonBrush", 0.2)
        for k in range(4):
            self.click(swatch(cycle + 3 * k), 0.1)
            self.drag(at(100 + 40 * k, 300 + 90 * k), at(700 - 30 * k, 350 + 80 * k), steps=16)
        self.click("CanvasPainting/Tools/ButtonSticker", 0.5)
        t = self.tree()
        stickers = sorted(p for p in t if p.startswith("CanvasPainting/StickerControls/Scroller/List/Sticker") and p.count("/") == 4
                          and self.on_screen(t, p))
        for k in range(min(2, len(stickers))):
            self.drag(self.centre(t, stickers[k]), at(300 + 300 * k, 600), steps=10)
            self.wait(0.3)
        self.click("CanvasPainting/Tools/ButtonBrush", 0.2)
        self.wait(0.5)
        self.click("CanvasPainting/Corner/ButtonClosePicture", 0)
        self.until(lambda t: "CanvasPainting" not in t or not self.active(t, "CanvasPainting"), 30, "the page list")
        self.wait(1)
        self.p.send(cmd="key", key="Escape")

    # The popups -------------------------------------------------------------------------------------------
    def popups(self):
        self.until_scene("Main")
        self.wait(1)
        self.answer_rate_prompt()
        settings = "CanvasConfigurations"
        self.tap_until("CanvasMain/ButtonSettings", lambda t: self.active(t, settings + "/Sheet/Buttons/ButtonContactUs"), "the settings")
        # The sheet takes no tap while it still grows in: tapped again until the sum comes.
        self.tap_until(settings + "/Sheet/Buttons/ButtonContactUs", lambda t: "CanvasMathCount" in t, "the grown-ups' sum")
        self.gate_wrong()
        self.click(settings + "/Sheet/Buttons/ButtonMoreGames", 0)
        self.until(lambda t: any(p.endswith("/IconSlot/ImageIcon") and o["active"] for p, o in t.items()), 20, "the more-games icons")
        self.wait(0.5)
        self.p.send(cmd="key", key="Escape")
        self.wait(0.6)
        self.p.send(cmd="key", key="Escape")
        self.wait(0.6)
        for _ in range(4):
            if "CanvasConfigurations" not in self.tree():
                break
            self.p.send(cmd="key", key="Escape")
            self.wait(0.6)

    def tap_until(self, path, condition, what, tries=10):
        """Taps until what the tap opens is there, as a child taps again when nothing happens."""
        for _ in range(tries):
            if path in self.tree():
                self.click(path, 0.6)
            else:
                self.wait(0.6)
            if condition(self.tree()):
                return
        raise RuntimeError(what + " did not open")

    def gate_wrong(self):
        """The grown-ups' sum answered wrong on its keypad, as a child would; closed unanswered while wrong answers
        have locked it."""
        gate = "CanvasMathCount"
        self.until(lambda t: self.active(t, gate + "/Popup/Keypad/Key0"), 10, "the grown-ups' keypad")
        self.wait(0.45)
        if self.active(self.tree(), gate + "/Popup/TextLocked"):
            self.click(gate + "/Popup/ButtonClose", 0.45)
        else:
            right = self.p.send(cmd="get", path=gate, component="CanvasMath", member="answer")["value"]
            for digit in str(right + 1):
                self.click(f"{gate}/Popup/Keypad/Key{digit}", 0.3)
        self.until(lambda t: gate not in t, 10, "the sum's close")

    def gallery(self):
        """Every template once, with its first sample (each showing is a scene load: not timed)."""
        listing = self.p.send(cmd="gallery")
        for tpl in listing["templates"]:
            sample = tpl["samples"][0] if tpl["samples"] and tpl["name"] not in BARE else None
            self.p.send(cmd="show", template=tpl["name"], frames=20, **({"sample": sample} if sample else {}))
        self.p.send(cmd="show", scene="Main", frames=60)


def main():
    if not CHOSEN or set(CHOSEN) - set(PHASES):
        sys.exit("BENCH_PHASES takes a choice of " + ", ".join(PHASES))
    if not os.path.exists(APP) or not os.path.exists(SERVER):
        sys.exit("build first: dotnet build Quorvela.sln -c Release")
    if not os.environ.get("DISPLAY"):
        sys.exit("run under a display, e.g. xvfb-run -n 199 -s \"-screen 0 1366x768x24\" python3 " + sys.argv[0])
    os.makedirs(OUT, exist_ok=True)
    home = tempfile.mkdtemp(prefix="quorvela-hour-")
    server_port = int(os.environ.get("BENCH_SERVER_PORT", "0")) or free_port()
    port = int(os.environ.get("BENCH_PORT", "0")) or free_port()
    server = subprocess.Popen(["dotnet", SERVER, "--port", str(server_port)], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    base = f"http://127.0.0.1:{server_port}"
    # The app fetches its configuration once, at its start: the server must be listening before the app starts.
    deadline = time.time() + 30
    while True:
        try:
            socket.create_connection(("127.0.0.1", server_port), timeout=1).close()
            break
        except OSError:
            if time.time() > deadline or server.poll() is not None:
                sys.exit("the content server did not start listening")
            time.sleep(0.1)
    run = os.path.join(home, "run")
    os.makedirs(run, mode=0o700)
    # A right answer to the sum is never given, but a recorder stands in for the browser all the same.
    bin_dir = os.path.join(home, "bin")
    os.makedirs(bin_dir)
    with open(os.path.join(bin_dir, "xdg-open"), "w") as f:
        f.write("#!/bin/sh\nexit 0\n")
    os.chmod(os.path.join(bin_dir, "xdg-open"), 0o755)
    env = dict(os.environ, XDG_DATA_HOME=f"{home}/data", XDG_CONFIG_HOME=f"{home}/config", XDG_STATE_HOME=f"{home}/state",
               XDG_CACHE_HOME=cache_home(home), XDG_RUNTIME_DIR=run, XDG_PICTURES_DIR=f"{home}/pictures",
               PATH=bin_dir + os.pathsep + os.environ.get("PATH", ""),
               QUORVELA_AUTOMATION=f"127.0.0.1:{port}", QUORVELA_NO_AUDIO="1", QUORVELA_WINDOW_SIZE="1366x768",
               QUORVELA_CONTENT_URL=f"{base}/quorvela/", QUORVELA_CONFIG_URL=base, QUORVELA_PROBE_URL=f"{base}/",
               QUORVELA_CONTACT_URL=f"{base}/contact", QUORVELA_RATE_URL=f"{base}/store/quorvela",
               # As the launchers start it (run.sh, the package's /usr/games/quorvela): two C-library heaps.
               MALLOC_ARENA_MAX=os.environ.get("MALLOC_ARENA_MAX", "2"))
    # The rate prompt is left for later: it opens over the menu once enough songs were seen, as it would.
    app = subprocess.Popen(["dotnet", APP] if APP.endswith(".dll") else [APP], env=env, stdout=open(os.path.join(OUT, "app.log"), "w"), stderr=subprocess.STDOUT)
    samples = []
    stop = threading.Event()
    started = time.time()
    phase_now = ["start"]

    def sampler():
        p = Port(port)
        while not stop.is_set():
            try:
                s = proc_sample(app.pid)
                st = p.send(cmd="stats")
            except (OSError, RuntimeError, FileNotFoundError):
                return
            row = {"minute": round((time.time() - started) / 60, 2), "phase": phase_now[0], **s,
                   "heap_mb": round(st["managedHeapBytes"] / 2**20, 1),
                   "committed_mb": round(st["managedCommittedBytes"] / 2**20, 1),
                   "fragmented_mb": round(st["managedFragmentedBytes"] / 2**20, 1), "load": load()}
            samples.append(row)
            stop.wait(SAMPLE)

    print(f"hour of play: {MINUTES} min, samples every {SAMPLE} s, load {load()}", flush=True)
    play = Play(port, app.pid)
    threading.Thread(target=sampler, daemon=True).start()
    failure = None
    errors = []
    try:
        play.until_scene("Main", 120)
        play.wait(2)
        def one_cycle(cycle):
            """False once the time is up (checked between phases)."""
            def step(name, body):
                if (time.time() - started) / 60 >= MINUTES:
                    return False
                phase_now[0] = name
                play.phase(cycle, name, body)
                return True

            if "watch" in CHOSEN or "play" in CHOSEN:
                play.to_collection(COLLECTION)
            if "watch" in CHOSEN and not step("watch", play.watch):
                return False
            if "play" in CHOSEN and not step("play", play.play):
                return False
            if "memory" in CHOSEN:
                play.open_mini_game(0)
                if not step("memory", play.memory):
                    return False
            if "colouring" in CHOSEN:
                play.open_mini_game(1)
                if not step("colouring", lambda: play.colouring(cycle)):
                    return False
                if "popups" not in CHOSEN:
                    play.until_scene("Main")
            if "popups" in CHOSEN and not step("popups", play.popups):
                return False
            if "gallery" in CHOSEN:
                phase_now[0] = "gallery"
                play.gallery()
            play.until_scene("Main")
            play.wait(3)
            s = proc_sample(app.pid)
            play.cycle_ends.append((cycle, round((time.time() - started) / 60, 1), s["files"], s["threads"], s["rss_kb"] / 1024))
            print(f"cycle {cycle} ends at {(time.time() - started) / 60:.1f} min: {s['files']} open files, {s['threads']} threads,"
                  f" {s['rss_kb'] / 1024:.0f} MB resident (load {load()})", flush=True)
            return True

        cycle = 0
        while (time.time() - started) / 60 < MINUTES:
            try:
                if not one_cycle(cycle):
                    break
            except (RuntimeError, KeyError, StopIteration, IndexError) as e:
                # A step that lost its way (a tap under a popup that came late): said, then the menu again.
                errors.append(f"cycle {cycle} {phase_now[0]}: {e!r}")
                print("  " + errors[-1], flush=True)
                if len(errors) > 5:
                    raise
                play.p.send(cmd="show", scene="Main", frames=60)
            cycle += 1
    except Exception as e:  # the figures so far are still worth printing
        failure = e
    finally:
        stop.set()
        time.sleep(0.2)
        try:
            Port(port).send(cmd="quit")
        except (OSError, RuntimeError):
            pass
        try:
            app.wait(20)
        except subprocess.TimeoutExpired:
            app.kill()
        server.terminate()
        server.wait()
        shutil.rmtree(home, ignore_errors=True)

    with open(os.path.join(OUT, "samples.csv"), "w", newline="") as f:
        w = csv.DictWriter(f, fieldnames=["minute", "phase", "rss_kb", "heap_mb", "committed_mb", "fragmented_mb", "files", "threads", "load"])
        w.writeheader()
        w.writerows(samples)
    with open(os.path.join(OUT, "phases.csv"), "w", newline="") as f:
        w = csv.writer(f)
        w.writerow(["cycle", "phase", "seconds", "frames", "p99_ms", "max_ms"])
        w.writerows(play.phases)

    print("\n== figures")
    late = [s for s in samples if s["minute"] >= 5]
    if late:
        first, last = late[0], late[-1]
        peak = max(s["rss_kb"] for s in late)
        print(f"resident memory from minute {first['minute']} to {last['minute']}: {first['rss_kb'] / 1024:.0f} -> {last['rss_kb'] / 1024:.0f} MB"
              f" ({first['phase']} then {last['phase']}), peak {peak / 1024:.0f} MB")
        # A song playing holds its decoder's pictures: growth is read between the same moments of the cycles.
        for name in ["watch", "play"]:
            runs, run = [], []
            for s in late + [{"phase": None}]:
                if s["phase"] == name:
                    run.append(s["rss_kb"] / 1024)
                elif run:
                    runs.append(statistics.median(run))
                    run = []
            if len(runs) > 1:
                print(f"resident memory while {name}ing, median of each cycle from minute 5: {', '.join(f'{m:.0f}' for m in runs)} MB"
                      f" ({(runs[-1] - runs[0]) / runs[0] * 100:+.1f} %, goal <= +5 %)")
        print(f"managed heap: {first['heap_mb']} -> {last['heap_mb']} MB, peak {max(s['heap_mb'] for s in late)} MB")
        print(f"managed heap committed: {first['committed_mb']} -> {last['committed_mb']} MB, peak {max(s['committed_mb'] for s in late)} MB;"
              f" free gaps in it at the end {last['fragmented_mb']} MB")
    if play.cycle_ends:
        print("after each cycle (open files, threads, MB resident): " + ", ".join(f"{c}: {f}/{t}/{r:.0f}" for c, _, f, t, r in play.cycle_ends))
    for name in ["watch", "play", "memory", "colouring", "popups"]:
        rows = [r for r in play.phases if r[1] == name]
        if rows:
            print(f"{name:10s} worst frame {max(r[5] for r in rows):6.1f} ms, p99 median {statistics.median(r[4] for r in rows):5.1f} ms,"
                  f" phases over 50 ms: {sum(r[5] > 50 for r in rows)} of {len(rows)}")
    print(f"letters caught: {getattr(play, 'played_letters', 0)}; rate prompts put off: {getattr(play, 'rate_prompts', 0)}; load at the end {load()}; samples in {OUT}")
    if errors:
        print("steps that lost their way and were started again from the menu: " + "; ".join(errors))
    if failure:
        print(f"\nthe run stopped early: {failure!r}")
        sys.exit(1)


if __name__ == "__main__":
    main()
