#!/usr/bin/env python3
"""A 50 MB song video downloaded once by a fresh process, whole process measured: the app's request
(`Quorvela.Benchmarks download-once`, the runtime's start and compiling included) against curl, each writing the
body to a file, in rounds that take turns. Wall time from the process's start to its exit, and its peak resident
memory (the kernel's high-water mark). The body comes from a loopback server in this script.

Needs curl and GNU time (/usr/bin/time). Run after a Release build: python3 benchmarks/download/cold.py
(BENCH_ROUNDS, 6 by default)
"""
import http.server, os, shutil, statistics, subprocess, sys, tempfile, threading, time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
BENCH = os.path.join(ROOT, "benchmarks", "Quorvela.Benchmarks", "bin", "Release", "net10.0", "Quorvela.Benchmarks.dll")
ROUNDS = int(os.environ.get("BENCH_ROUNDS", "6"))
BODY = os.urandom(50 * 1024 * 1024)


class Handler(http.server.BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"

    def do_GET(self):
        self.send_response(200)
        self.send_header("Content-Type", "video/mp4")
        self.send_header("Content-Length", str(len(BODY)))
        self.send_header("Connection", "close")
        self.end_headers()
        self.wfile.write(BODY)

    def log_message(self, *args):
        pass


def run(command, env, work):
    """Wall seconds and peak resident MB of one process. GNU time starts it: a process forked from this script
    would inherit the script's own high-water mark (the body it serves), which exec keeps."""
    report = os.path.join(work, "peak")
    start = time.perf_counter()
    subprocess.run(["/usr/bin/time", "-f", "%M", "-o", report] + command, env=env, stdout=subprocess.DEVNULL, check=True)
    wall = time.perf_counter() - start
    with open(report) as f:
        return wall, int(f.read().split()[-1]) / 1024


def main():
    if not os.path.exists(BENCH):
        sys.exit(f"{BENCH} is missing: build the solution in Release first")
    server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), Handler)
    threading.Thread(target=server.serve_forever, daemon=True).start()
    url = f"http://127.0.0.1:{server.server_address[1]}/quorvela/videos/V2/0/0.mp4"
    work = tempfile.mkdtemp(prefix="quorvela-cold-")
    env = dict(os.environ, XDG_DATA_HOME=f"{work}/data", XDG_STATE_HOME=f"{work}/state", XDG_CONFIG_HOME=f"{work}/config")
    app, curl = [], []
    try:
        for r in range(ROUNDS):
            target = os.path.join(work, "V2-0-0.mp4")
            ours = ["dotnet", BENCH, "download-once", url, target]
            theirs = ["curl", "-sS", "-o", target, url]
            for name, command, into in ((("app", ours, app), ("curl", theirs, curl)) if r % 2 == 0 else (("curl", theirs, curl), ("app", ours, app))):
                wall, peak = run(command, env, work)
                if os.path.getsize(target) != len(BODY):
                    raise RuntimeError(f"{name} wrote {os.path.getsize(target)} bytes")
                os.remove(target)
                into.append((wall, peak))
            print(f"round {r + 1}: app {app[-1][0] * 1000:.0f} ms, {app[-1][1]:.0f} MB peak; curl {curl[-1][0] * 1000:.0f} ms, "
                  f"{curl[-1][1]:.0f} MB peak; load {os.getloadavg()[0]:.0f}", flush=True)
        a, c = statistics.median(w for w, _ in app), statistics.median(w for w, _ in curl)
        print(f"median: app {a * 1000:.0f} ms, {statistics.median(p for _, p in app):.0f} MB peak; curl {c * 1000:.0f} ms, "
              f"{statistics.median(p for _, p in curl):.0f} MB peak; the app is {a / c:.2f}x curl's time "
              f"({'slower' if a > c else 'faster'})")
    finally:
        server.shutdown()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
