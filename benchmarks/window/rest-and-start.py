#!/usr/bin/env python3
"""The app's window against a minimal window of our own (benchmarks/MinimalWindow: one full-screen texture at
60 fps, the same runtime settings), on the same virtual screen, in rounds that take turns so a machine's load
falls on both alike:

- first frame: from the process's start to its first frame on screen, as each process reports it (goal: the
  app at most 1.5x the minimal window);
- at rest: whole-process CPU (user + system, all threads) over BENCH_SECONDS with the app settled on the menu,
  against the minimal window drawing (goal: the app at most 0.2x). The app's own frame statistics (stats on the
  automation port) over the same stretch say how many frames it ran and presented;
- resident memory (VmRSS) 10 s after the menu came and 10 s after the minimal window's first frame (goal: the app
  at most 1.3x).

Run after a Release build of the solution:
  xvfb-run -n <display> -s "-screen 0 1366x768x24" python3 benchmarks/window/rest-and-start.py
BENCH_ROUNDS (5) and BENCH_SECONDS (20) set the rounds and the measured stretch; BENCH_PORT the automation port;
BENCH_APP another build of the app: a Quorvela.dll (the published one, compiled ahead of time:
  dotnet publish src/Quorvela -c Release -r linux-x64 --self-contained false -o <folder>) or an executable (the
  package's launcher, unpacked with dpkg -x: <folder>/usr/bin/quorvela), BENCH_MINIMAL the minimal window's
  MinimalWindow.dll likewise (published the same way, with -p:PublishReadyToRun=true), or its executable (a
  self-contained publish, as the package's). BENCH_FIRST=1 starts the app on a fresh home every round (a first
  start ever: no record of an earlier one, no pictures kept) instead of after an unmeasured one. Every home has a
  cache folder of its own but shares the software rasteriser's shader cache.
"""
import json, os, re, shutil, socket, statistics, subprocess, sys, tempfile, time

sys.path.insert(0, os.path.join(os.path.dirname(__file__), "..", "video"))
from playback import cache_home, cpu_seconds, rss_mb  # noqa: E402  (the /proc readings the playback benchmark takes too)

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
APP = os.environ.get("BENCH_APP") or os.path.join(ROOT, "src", "Quorvela", "bin", "Release", "net10.0", "Quorvela.dll")
MINIMAL = os.environ.get("BENCH_MINIMAL") or os.path.join(ROOT, "benchmarks", "MinimalWindow", "bin", "Release", "net10.0", "MinimalWindow.dll")
ROUNDS = int(os.environ.get("BENCH_ROUNDS", "5"))
SECONDS = float(os.environ.get("BENCH_SECONDS", "20"))
PORT = int(os.environ.get("BENCH_PORT", "0"))
FIRST_EVER = os.environ.get("BENCH_FIRST") == "1"
REST_RSS_SECONDS = 10
FIRST = re.compile(r"first frame on screen (\d+) ms after the process started")


def free_port():
    if PORT:
        return PORT
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def first_frame(stream, deadline=60):
    """Reads the process's output until it reports its first frame; its milliseconds."""
    end = time.time() + deadline
    while time.time() < end:
        line = stream.readline()
        if not line:
            break
        m = FIRST.search(line)
        if m:
            return int(m.group(1))
    raise RuntimeError("no first frame reported")


def drain(stream):
    """Keeps reading a process's output on a thread, so a full pipe never stalls it."""
    import threading
    threading.Thread(target=lambda: [None for _ in stream], daemon=True).start()


def command(path):
    """A build's Quorvela.dll or MinimalWindow.dll runs under dotnet; a published or packaged executable by itself."""
    return ["dotnet", path] if path.endswith(".dll") else [path]


def run_app(home):
    port = free_port()
    env = dict(os.environ, XDG_DATA_HOME=f"{home}/data", XDG_CONFIG_HOME=f"{home}/config", XDG_STATE_HOME=f"{home}/state",
               XDG_CACHE_HOME=cache_home(home),
               QUORVELA_AUTOMATION=f"127.0.0.1:{port}", QUORVELA_NO_AUDIO="1",
               QUORVELA_CONTENT_URL="http://127.0.0.1:9/quorvela/", QUORVELA_CONFIG_URL="http://127.0.0.1:9",
               QUORVELA_PROBE_URL="http://127.0.0.1:9/")
    proc = subprocess.Popen(command(APP), env=env, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    try:
        first = first_frame(proc.stderr)
        drain(proc.stderr)
        sock = socket.create_connection(("127.0.0.1", port))
        f = sock.makefile("rw")

        def send(**command):
            f.write(json.dumps(command) + "\n")
            f.flush()
            reply = json.loads(f.readline())
            if not reply.get("ok"):
                raise RuntimeError(reply)
            return reply

        while send(cmd="tree")["scene"] != "Main":
            send(cmd="wait", seconds=0.25)
        menu = time.time()
        send(cmd="wait", seconds=3)
        send(cmd="stats", reset=True)
        before = cpu_seconds(proc.pid)
        time.sleep(max(0.0, REST_RSS_SECONDS - (time.time() - menu)))
        rss = rss_mb(proc.pid)
        time.sleep(max(0.0, SECONDS - (time.time() - menu - 3)))
        cpu = cpu_seconds(proc.pid) - before
        stats = send(cmd="stats")
        f.write('{"cmd":"quit"}\n')
        f.flush()
        proc.wait(20)
        return first, cpu / SECONDS, stats, rss
    finally:
        if proc.poll() is None:
            proc.kill()
            proc.wait()


def run_minimal():
    proc = subprocess.Popen(command(MINIMAL), stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    try:
        first = first_frame(proc.stdout)
        drain(proc.stdout)
        shown = time.time()
        time.sleep(3)
        before = cpu_seconds(proc.pid)
        time.sleep(REST_RSS_SECONDS - 3)
        rss = rss_mb(proc.pid)
        time.sleep(max(0.0, SECONDS - (REST_RSS_SECONDS - 3)))
        return first, (cpu_seconds(proc.pid) - before) / SECONDS, rss
    finally:
        proc.kill()
        proc.wait()


def main():
    for path in (APP, MINIMAL):
        if not os.path.exists(path):
            sys.exit(f"{path} is missing: build the solution in Release first")
    home = tempfile.mkdtemp(prefix="quorvela-rest-")
    try:
        if not FIRST_EVER:
            run_app(home)  # the first start writes settings and records; every measured start finds them
        rows = []
        for r in range(ROUNDS):
            start_home = tempfile.mkdtemp(dir=home) if FIRST_EVER else home
            # Which goes first alternates, so neither always meets the machine's load first.
            if r % 2 == 0:
                app = run_app(start_home)
                minimal = run_minimal()
            else:
                minimal = run_minimal()
                app = run_app(start_home)
            load = os.getloadavg()[0]
            rows.append((app, minimal, load))
            s = app[2]
            print(f"round {r + 1}: first frame app {app[0]} ms, minimal {minimal[0]} ms ({app[0] / minimal[0]:.2f}x); "
                  f"at rest app {app[1]:.3f} cores, minimal {minimal[1]:.3f} ({app[1] / minimal[1]:.3f}x); "
                  f"app {s['framesRun']} frames run, {s['framesPresented']} presented, frame p50 {s['frameMs']['p50']} ms "
                  f"p99 {s['frameMs']['p99']} max {s['frameMs']['max']}, work p50 {s['workMs']['p50']} p99 {s['workMs']['p99']}; "
                  f"resident app {app[3]:.0f} MB, minimal {minimal[2]:.0f} MB ({app[3] / minimal[2]:.2f}x); load {load:.0f}", flush=True)
        first_ratio = statistics.median(a[0] / m[0] for a, m, _ in rows)
        rest_ratio = statistics.median(a[1] / m[1] for a, m, _ in rows)
        print(f"median first frame: app {statistics.median(a[0] for a, _, _ in rows):.0f} ms, minimal "
              f"{statistics.median(m[0] for _, m, _ in rows):.0f} ms; median ratio {first_ratio:.2f}x (goal <= 1.5)")
        print(f"median at rest: app {statistics.median(a[1] for a, _, _ in rows):.3f} cores, minimal "
              f"{statistics.median(m[1] for _, m, _ in rows):.3f} cores; median ratio {rest_ratio:.3f}x (goal <= 0.2)")
        print(f"median resident on the menu: app {statistics.median(a[3] for a, _, _ in rows):.0f} MB, minimal "
              f"{statistics.median(m[2] for _, m, _ in rows):.0f} MB; median ratio "
              f"{statistics.median(a[3] / m[2] for a, m, _ in rows):.2f}x (goal <= 1.3)")
    finally:
        shutil.rmtree(home, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
