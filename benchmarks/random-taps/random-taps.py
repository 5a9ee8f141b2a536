#!/usr/bin/env python3
"""A child at the keyboard and mouse: random real X input (quick taps, double taps, holds, drags, keys) over the
whole window of the real app for a stretch of minutes, counting the outside pages it opened. The pages go through
a fake xdg-open, first on PATH, that only writes down the address it was given. The goal: no page opened in at
least 9 runs of 10.

Each run gets a virtual screen of its own (Xvfb), its own XDG folders and its own seed; several run side by side.
The songs are read in place from an exported content tree, the probe and the more-games list answer from a small
web server over that tree, so the gates before the contact page, the store and the other games are all in reach.

Run after a Release build of the solution:
  python3 benchmarks/random-taps/random-taps.py [--runs 10] [--parallel 5] [--minutes 10] [--displays 126,226,...]
  [--content /work/content-export] [--seed 1]
Prints one JSON line per run (pages opened, the gate's right and wrong answers, the addresses) and a summary.
"""
import argparse, functools, http.server, json, os, random, shutil, subprocess, sys, tempfile, threading, time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
APP = os.environ.get("BENCH_APP") or os.path.join(ROOT, "src", "Quorvela", "bin", "Release", "net10.0", "Quorvela.dll")
WIDTH, HEIGHT = 1366, 768
KEYS = ["Escape", "Return", "space", "Left", "Right", "Up", "Down", "a", "b", "m", "q", "1", "2", "BackSpace", "Tab", "F11"]

FAKE_XDG_OPEN = """#!/bin/sh
printf '%s %s\\n' "$(date +%s.%N)" "$1" >> "{record}"
"""


def serve(folder):
    """The exported tree over loopback, for the connectivity probe; returns its base address."""
    class Quiet(http.server.SimpleHTTPRequestHandler):
        def log_message(self, *a):
            pass

    handler = functools.partial(Quiet, directory=folder)
    server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), handler)
    threading.Thread(target=server.serve_forever, daemon=True).start()
    return "http://127.0.0.1:%d" % server.server_address[1]


def xdo(env, *args):
    subprocess.run(["xdotool", *args], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)


def child(env, rng, until):
    """What a small child does with a mouse and a keyboard, until the time is up; returns the count of each act."""
    acts = {}
    while time.time() < until:
        x, y = rng.randrange(WIDTH), rng.randrange(HEIGHT)
        r = rng.random()
        xdo(env, "mousemove", str(x), str(y))
        if r < 0.45:
            kind = "tap"
            xdo(env, "click", "1")
        elif r < 0.6:
            kind = "double"
            xdo(env, "click", "--repeat", "2", "--delay", str(rng.randrange(30, 250)), "1")
        elif r < 0.7:
            kind = "hold"
            xdo(env, "mousedown", "1")
            time.sleep(rng.uniform(0.3, 2.5))
            xdo(env, "mouseup", "1")
        elif r < 0.85:
            kind = "drag"
            xdo(env, "mousedown", "1")
            for _ in range(rng.randrange(3, 12)):
                x = min(WIDTH - 1, max(0, x + rng.randrange(-160, 161)))
                y = min(HEIGHT - 1, max(0, y + rng.randrange(-90, 91)))
                xdo(env, "mousemove", str(x), str(y))
                time.sleep(rng.uniform(0.01, 0.08))
            xdo(env, "mouseup", "1")
        elif r < 0.9:
            kind = "wheel"
            xdo(env, "click", "--repeat", str(rng.randrange(1, 6)), rng.choice(["4", "5"]))
        else:
            kind = "key"
            xdo(env, "key", rng.choice(KEYS))
        acts[kind] = acts.get(kind, 0) + 1
        time.sleep(rng.uniform(0.04, 0.7))
    return acts


def one_run(index, display, args, base):
    home = tempfile.mkdtemp(prefix="quorvela-taps-")
    folders = {v: os.path.join(home, v.lower()) for v in
               ["XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_RUNTIME_DIR"]}
    for f in folders.values():
        os.makedirs(f, mode=0o700)
    bin_dir = os.path.join(home, "bin")
    os.makedirs(bin_dir)
    record = os.path.join(home, "opened.txt")
    fake = os.path.join(bin_dir, "xdg-open")
    with open(fake, "w") as f:
        f.write(FAKE_XDG_OPEN.replace("{record}", record))
    os.chmod(fake, 0o755)
    xvfb = subprocess.Popen(["Xvfb", ":%d" % display, "-screen", "0", "%dx%dx24" % (WIDTH, HEIGHT), "-nolisten", "tcp"],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    env = dict(os.environ, **folders, DISPLAY=":%d" % display, PATH=bin_dir + ":" + os.environ["PATH"],
               QUORVELA_NO_AUDIO="1", QUORVELA_CONTENT_URL=os.path.join(args.content, "quorvela") + "/",
               QUORVELA_CONFIG_URL=args.content, QUORVELA_PROBE_URL=base + "/",
               QUORVELA_CONTACT_URL=base + "/contact/", QUORVELA_RATE_URL=base + "/store/quorvela/")
    app = None
    try:
        time.sleep(1)
        log = open(os.path.join(home, "app.log"), "w")
        app = subprocess.Popen(["dotnet", APP], env=env, stdout=log, stderr=subprocess.STDOUT)
        time.sleep(6)
        rng = random.Random(args.seed * 1000 + index)
        acts = child(env, rng, time.time() + args.minutes * 60)
        alive = app.poll() is None
        time.sleep(1)
        opened = open(record).read().split("\n")[:-1] if os.path.exists(record) else []
        text = open(os.path.join(folders["XDG_STATE_HOME"], "quorvela", "quorvela.log"), errors="replace").read() \
            if os.path.exists(os.path.join(folders["XDG_STATE_HOME"], "quorvela", "quorvela.log")) else ""
        return {"run": index, "display": display, "minutes": args.minutes, "pages": len(opened),
                "addresses": [line.split(" ", 1)[1] for line in opened],
                "wrong": text.count("the gate: wrong answer"), "right": text.count("the gate: right answer"),
                "gates": text.count("the gate opens"), "alive": alive, "acts": acts,
                "load": round(os.getloadavg()[0], 1)}
    finally:
        if app is not None and app.poll() is None:
            app.terminate()
            try:
                app.wait(10)
            except subprocess.TimeoutExpired:
                app.kill()
        xvfb.terminate()
        xvfb.wait()
        if not args.keep:
            shutil.rmtree(home, ignore_errors=True)


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--runs", type=int, default=10)
    p.add_argument("--parallel", type=int, default=5)
    p.add_argument("--minutes", type=float, default=10)
    p.add_argument("--displays", default="126,226,326,426,526")
    p.add_argument("--content", default="/work/content-export")
    p.add_argument("--seed", type=int, default=1)
    p.add_argument("--keep", action="store_true", help="keep each run's folders")
    args = p.parse_args()
    displays = [int(d) for d in args.displays.split(",")][: args.parallel]
    base = serve(args.content)
    results, lock = [], threading.Lock()
    pending = list(range(args.runs))

    def worker(display):
        while True:
            with lock:
                if not pending:
                    return
                index = pending.pop(0)
            r = one_run(index, display, args, base)
            with lock:
                results.append(r)
                print(json.dumps(r, ensure_ascii=False), flush=True)

    threads = [threading.Thread(target=worker, args=(d,)) for d in displays]
    for t in threads:
        t.start()
    for t in threads:
        t.join()
    clean = sum(1 for r in results if r["pages"] == 0)
    print(json.dumps({"runs": len(results), "runs_without_a_page": clean, "pages": sum(r["pages"] for r in results),
                      "wrong_answers": sum(r["wrong"] for r in results), "right_answers": sum(r["right"] for r in results),
                      "goal_met": clean >= 0.9 * len(results)}), flush=True)


if __name__ == "__main__":
    main()
