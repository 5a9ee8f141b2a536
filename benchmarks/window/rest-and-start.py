#!/usr/bin/env python3
"""The app's window against a minimal window of our own (benchmarks/MinimalWindow: one full-screen texture at
60 fps, the same runtime settings), on the same virtual screen, in rounds that take turns so a machine's load
falls on both alike:

- first frame: from the process's start to its first frame on screen, as each process reports it (goal: the
  app at most 2x the minimal window);
- at rest: whole-process CPU (user + system, all threads) over BENCH_SECONDS with the app settled on the menu,
  against the minimal window drawing (goal: the app at most 0.2x). The app's own frame statistics (stats on the
  automation port) over the same stretch say how many frames it ran and presented.

Run after a Release build of the solution:
  xvfb-run -n <display> -s "-screen 0 1366x768x24" python3 benchmarks/window/rest-and-start.py
BENCH_ROUNDS (5) and BENCH_SECONDS (20) set the rounds and the measured stretch; BENCH_PORT the automation port;
BENCH_APP another build of the app's Quorvela.dll (the published one, compiled ahead of time:
  dotnet publish src/Quorvela -c Release -r linux-x64 --self-contained false -o <folder>).
"""
import json, os, re, shutil, socket, statistics, subprocess, sys, tempfile, time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
APP = os.environ.get("BENCH_APP") or os.path.join(ROOT, "src", "Quorvela", "bin", "Release", "net10.0", "Quorvela.dll")
MINIMAL = os.path.join(ROOT, "benchmarks", "MinimalWindow", "bin", "Release", "net10.0", "MinimalWindow.dll")
ROUNDS = int(os.environ.get("BENCH_ROUNDS", "5"))
SECONDS = float(os.environ.get("BENCH_SECONDS", "20"))
PORT = int(os.environ.get("BENCH_PORT", "0"))
TICK = os.sysconf("SC_CLK_TCK")
FIRST = re.compile(r"first frame on screen (\d+) ms after the process started")


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return sum(int(x) for x in fields[11:15]) / TICK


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


def run_app(home):
    port = free_port()
    env = dict(os.environ, XDG_DATA_HOME=f"{home}/data", XDG_CONFIG_HOME=f"{home}/config", XDG_STATE_HOME=f"{home}/state",
               QUORVELA_AUTOMATION=f"127.0.0.1:{port}", QUORVELA_NO_AUDIO="1",
               QUORVELA_CONTENT_URL="http://127.0.0.1:9/quorvela/", QUORVELA_CONFIG_URL="http://127.0.0.1:9",
               QUORVELA_PROBE_URL="http://127.0.0.1:9/")
    proc = subprocess.Popen(["dotnet", APP], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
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
        send(cmd="wait", seconds=3)
        send(cmd="stats", reset=True)
        before = cpu_seconds(proc.pid)
        time.sleep(SECONDS)
        cpu = cpu_seconds(proc.pid) - before
        stats = send(cmd="stats")
        f.write('{"cmd":"quit"}\n')
        f.flush()
        proc.wait(20)
        return first, cpu / SECONDS, stats
    finally:
        if proc.poll() is None:
            proc.kill()
            proc.wait()


def run_minimal():
    proc = subprocess.Popen(["dotnet", MINIMAL], stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    try:
        first = first_frame(proc.stdout)
        drain(proc.stdout)
        time.sleep(3)
        before = cpu_seconds(proc.pid)
        time.sleep(SECONDS)
        return first, (cpu_seconds(proc.pid) - before) / SECONDS
    finally:
        proc.kill()
        proc.wait()


def main():
    for path in (APP, MINIMAL):
        if not os.path.exists(path):
            sys.exit(f"{path} is missing: build the solution in Release first")
    home = tempfile.mkdtemp(prefix="quorvela-rest-")
    try:
        run_app(home)  # the first start writes settings and caches; every measured start finds them
        rows = []
        for r in range(ROUNDS):
            # Which goes first alternates, so neither always meets the machine's load first.
            if r % 2 == 0:
                app = run_app(home)
                minimal = run_minimal()
            else:
                minimal = run_minimal()
                app = run_app(home)
            load = os.getloadavg()[0]
            rows.append((app, minimal, load))
            s = app[2]
            print(f"round {r + 1}: first frame app {app[0]} ms, minimal {minimal[0]} ms ({app[0] / minimal[0]:.2f}x); "
                  f"at rest app {app[1]:.3f} cores, minimal {minimal[1]:.3f} ({app[1] / minimal[1]:.3f}x); "
                  f"app {s['framesRun']} frames run, {s['framesPresented']} presented, frame p50 {s['frameMs']['p50']} ms "
                  f"p99 {s['frameMs']['p99']} max {s['frameMs']['max']}, work p50 {s['workMs']['p50']} p99 {s['workMs']['p99']}; "
                  f"load {load:.0f}", flush=True)
        first_ratio = statistics.median(a[0] / m[0] for a, m, _ in rows)
        rest_ratio = statistics.median(a[1] / m[1] for a, m, _ in rows)
        print(f"median first frame: app {statistics.median(a[0] for a, _, _ in rows):.0f} ms, minimal "
              f"{statistics.median(m[0] for _, m, _ in rows):.0f} ms; median ratio {first_ratio:.2f}x (goal <= 2)")
        print(f"median at rest: app {statistics.median(a[1] for a, _, _ in rows):.3f} cores, minimal "
              f"{statistics.median(m[1] for _, m, _ in rows):.3f} cores; median ratio {rest_ratio:.3f}x (goal <= 0.2)")
    finally:
        shutil.rmtree(home, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
