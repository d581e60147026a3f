#!/usr/bin/env python3
"""Start-up of the desktop app with its own files dropped from the page cache.

Dropping the whole cache needs root and slows every other process on the machine. This drops only what the app
reads: every file a warm run of it maps or opens (the runtime, the app's folder, native libraries, the SoundFont,
fonts), collected from /proc while it runs, plus the app's folder, with posix_fadvise(POSIX_FADV_DONTNEED). Pages
that another running process has mapped stay in memory (the kernel keeps them), so on a busy machine the shared
runtime may stay partly warm; the script says how much of each run's files was still cached.

    python3 tools/cold_start.py [--runs 5] [--app src/Quelmora.Desktop/bin/Release/net10.0/Quelmora] [--generator]

Needs Xvfb; prints the app's own figures for each run (first frame, playable preset, instrument screen build) and
their medians, with the load average.
"""

import argparse
import os
import re
import shutil
import statistics
import subprocess
import tempfile
import time

FIGURES = {
    "first frame": re.compile(r"First frame drawn (\d+) ms"),
    "playable": re.compile(r"default preset playable (\d+) ms"),
    "screen build": re.compile(r"Scene Instrument \(1\) built in (\d+) ms"),
    "screen build CPU": re.compile(r"Scene Instrument \(1\) built in \d+ ms \((\d+) ms CPU\)"),
}


def free_display():
    n = 300 + os.getpid() % 100
    while os.path.exists(f"/tmp/.X{n}-lock"):
        n += 1
    return n


def start_display():
    n = free_display()
    xvfb = subprocess.Popen(["Xvfb", f":{n}", "-screen", "0", "1600x900x24"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1.5)
    return xvfb, f":{n}"


def mapped_files(pid):
    """Regular files the process maps or holds open now."""
    found = set()
    try:
        with open(f"/proc/{pid}/maps") as maps:
            for line in maps:
                parts = line.split(None, 5)
                if len(parts) == 6 and parts[5].startswith("/"):
                    found.add(parts[5].strip().removesuffix(" (deleted)"))
        for fd in os.listdir(f"/proc/{pid}/fd"):
            try:
                found.add(os.readlink(f"/proc/{pid}/fd/{fd}"))
            except OSError:
                pass
    except OSError:
        pass
    return {f for f in found if os.path.isfile(f)}


def run_app(app, display, env, seconds, watch=None):
    data = tempfile.mkdtemp(prefix="quelmora-cold-")
    run_env = dict(os.environ, DISPLAY=display, SDL_AUDIO_DRIVER="dummy", **env)
    proc = subprocess.Popen([app, "--data-dir", data, "--log-level", "debug", "--quit-after", str(seconds)],
                            stdout=subprocess.PIPE, stderr=subprocess.STDOUT, env=run_env, text=True)
    if watch is not None:
        while proc.poll() is None:
            watch |= mapped_files(proc.pid)
            time.sleep(0.1)
    out, _ = proc.communicate()
    shutil.rmtree(data, ignore_errors=True)
    return out


def evict(files):
    for f in files:
        try:
            fd = os.open(f, os.O_RDONLY)
        except OSError:
            continue
        try:
            os.posix_fadvise(fd, 0, 0, os.POSIX_FADV_DONTNEED)
        finally:
            os.close(fd)


def cached_share(files):
    """Fraction of the files' bytes still in the page cache (util-linux fincore)."""
    total = cached = 0
    for chunk in range(0, len(files), 200):
        part = files[chunk:chunk + 200]
        try:
            out = subprocess.run(["fincore", "--bytes", "--noheadings", "--raw", "--output", "RES,SIZE", *part],
                                 capture_output=True, text=True).stdout
        except FileNotFoundError:
            return None
        for line in out.splitlines():
            res, size = line.split()
            cached += int(res)
            total += int(size)
    return cached / total if total else None


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    default_app = os.path.join(here, "..", "src", "Quelmora.Desktop", "bin", "Release", "net10.0", "Quelmora")
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--runs", type=int, default=5)
    ap.add_argument("--app", default=default_app)
    ap.add_argument("--generator", action="store_true", help="the built-in generator only (no SoundFont)")
    ap.add_argument("--warm", action="store_true", help="leave the cache as it is (for a warm comparison)")
    args = ap.parse_args()
    app = os.path.abspath(args.app)
    env = {"QUELMORA_SOUNDFONT": "off"} if args.generator else {}

    xvfb, display = start_display()
    try:
        files = set()
        run_app(app, display, env, 4, watch=files)
        for root, _, names in os.walk(os.path.dirname(app)):
            files |= {os.path.join(root, n) for n in names}
        files = sorted(f for f in files if os.path.isfile(f) and "quelmora-cold-" not in f)
        size = sum(os.path.getsize(f) for f in files)
        print(f"{len(files)} files, {size / 1e6:.0f} MB, read by the app")

        figures = {k: [] for k in FIGURES}
        for i in range(args.runs):
            if not args.warm:
                evict(files)
            share = cached_share(files)
            load = os.getloadavg()[0]
            out = run_app(app, display, env, 3)
            row = {k: (int(m.group(1)) if (m := p.search(out)) else None) for k, p in FIGURES.items()}
            for k, v in row.items():
                if v is not None:
                    figures[k].append(v)
            cached = "?" if share is None else f"{share:.0%}"
            print(f"run {i + 1}: " + ", ".join(f"{k} {v} ms" for k, v in row.items()) + f" (still cached {cached}, load {load:.1f})")
        print("median: " + ", ".join(f"{k} {statistics.median(v):.0f} ms" for k, v in figures.items() if v))
    finally:
        xvfb.kill()
        xvfb.wait()


if __name__ == "__main__":
    main()
