#!/usr/bin/env python3
"""Kills the desktop app with SIGKILL at random moments while it records and saves, and checks that every take
comes back: each run starts the built app on a private Xvfb display, presses the
record button with real X pointer events (XTest), and kills the process while it records, or just after the stop
press while the take is being saved. The next run recovers what the killed one left; a last run lets the recovery
finish. Then the recordings index must name every take exactly once, each a valid WAV file, with nothing left in
the takes folder and no temporary files.

    python3 tools/crash_loop.py [--runs 50] [--seed 1] [--app src/Quelmora.Desktop/bin/Debug/net10.0/Quelmora.dll]

Needs Xvfb and libXtst (Debian: xvfb libxtst6). Prints one line per run and a summary; exits 1 when a check fails.
"""
import argparse
import ctypes
import json
import os
import random
import shutil
import signal
import struct
import subprocess
import sys
import tempfile
import time

WIDTH, HEIGHT = 1600, 900
# Window pixel of the record button in the default 1600x900 layout.
RECORD_BUTTON = (1481, 149)


class Pointer:
    """Real button presses on an X display through the XTest extension."""

    def __init__(self, display):
        self.x11 = ctypes.CDLL("libX11.so.6")
        self.xtst = ctypes.CDLL("libXtst.so.6")
        self.x11.XOpenDisplay.restype = ctypes.c_void_p
        self.x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
        self.x11.XFlush.argtypes = [ctypes.c_void_p]
        self.xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
        self.xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
        self.dpy = self.x11.XOpenDisplay(display.encode())
        if not self.dpy:
            raise SystemExit(f"cannot open display {display}")

    def click(self, x, y):
        self.xtst.XTestFakeMotionEvent(self.dpy, -1, x, y, 0)
        self.x11.XFlush(self.dpy)
        time.sleep(0.08)
        self.xtst.XTestFakeButtonEvent(self.dpy, 1, 1, 0)
        self.x11.XFlush(self.dpy)
        time.sleep(0.3)  # longer than a frame of the software-rendered window
        self.xtst.XTestFakeButtonEvent(self.dpy, 1, 0, 0)
        self.x11.XFlush(self.dpy)


def wav_ok(path):
    """(valid, seconds) of a 16-bit PCM WAV file whose header sizes match its length."""
    with open(path, "rb") as f:
        data = f.read()
    if len(data) < 44 or data[0:4] != b"RIFF" or data[8:12] != b"WAVE" or data[36:40] != b"data":
        return False, 0.0
    riff, = struct.unpack_from("<i", data, 4)
    channels, rate = struct.unpack_from("<Hi", data, 22)
    size, = struct.unpack_from("<i", data, 40)
    valid = riff == len(data) - 8 and size == len(data) - 44 and size % (2 * channels) == 0
    return valid, size / (2 * channels * rate) if rate else 0.0


def index_of(data_dir):
    path = os.path.join(data_dir, "prefs.json")
    if not os.path.exists(path):
        return {}
    with open(path, encoding="utf-8") as f:
        prefs = json.load(f)
    values = prefs.get("string", {})
    entries = {}
    for key, value in values.items():
        if key.startswith("SavedSamplePath_"):
            entries[int(key[len("SavedSamplePath_"):])] = value["value"] if isinstance(value, dict) else value
    return entries


def settle(log, proc, limit=90):
    """Waits until the app's log has been quiet for 1.5 s after its services started: the screen is up."""
    end = time.time() + limit
    last, quiet = -1, time.time()
    while time.time() < end and proc.poll() is None:
        size = os.path.getsize(log) if os.path.exists(log) else 0
        if size != last:
            last, quiet = size, time.time()
        elif size > 0 and time.time() - quiet > 1.5:
            with open(log, encoding="utf-8", errors="replace") as f:
                if "Starts with plugins" in f.read():
                    return True
        time.sleep(0.1)
    return False


def takes_in(folder):
    return set(os.listdir(folder)) if os.path.isdir(folder) else set()


def start_take(pointer, takes_dir):
    """
    Presses record until a new take file appears (a press can land while the screen still shows its loading popup,
    which takes the input); returns the moment it appeared.
    """
    before = takes_in(takes_dir)
    for _ in range(20):
        pointer.click(*RECORD_BUTTON)
        end = time.time() + 3
        while time.time() < end:
            if any(f.endswith(".wav") for f in takes_in(takes_dir) - before):
                return time.time()
            time.sleep(0.02)
    return None


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--runs", type=int, default=50)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--app", default="src/Quelmora.Desktop/bin/Debug/net10.0/Quelmora.dll")
    parser.add_argument("--keep", action="store_true", help="keep the data folder")
    args = parser.parse_args()
    rng = random.Random(args.seed)
    app = os.path.abspath(args.app)
    work = tempfile.mkdtemp(prefix="quelmora-crash-")
    data = os.path.join(work, "data")
    display = next(":%d" % n for n in range(150, 250)
                   if not os.path.exists(f"/tmp/.X{n}-lock") and not os.path.exists(f"/tmp/.X11-unix/X{n}"))
    xvfb = subprocess.Popen(["Xvfb", display, "-screen", "0", f"{WIDTH}x{HEIGHT}x24", "-nolisten", "tcp"],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1.0)
    env = dict(os.environ, DISPLAY=display, SDL_AUDIO_DRIVER="dummy", HOME=work, QUELMORA_SOUNDFONT="off")
    os.makedirs(data)
    # An earlier run answered the consent question, so each start opens straight on the instrument.
    with open(os.path.join(data, "prefs.json"), "w", encoding="utf-8") as f:
        f.write('{"version":1,"int":{"policy_base_accepted":1},"float":{},"string":{}}')
    env.pop("WAYLAND_DISPLAY", None)
    log = os.path.join(data, "logs", "quelmora.log")
    # A stopped loop takes its display and its app with it.
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(2))
    pointer = Pointer(display)
    proc = None
    takes = 0
    recorded = []  # (run, seconds recorded before the kill, killed while recording)
    try:
        for run in range(1, args.runs + 1):
            if os.path.exists(log):
                os.replace(log, os.path.join(data, "logs", f"run-{run - 1}.log"))
            proc = subprocess.Popen(["dotnet", app, "--data-dir", data, "--size", f"{WIDTH}x{HEIGHT}"], env=env,
                                    stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            if not settle(log, proc):
                print(f"run {run}: the app did not start")
                proc.kill()
                continue
            takes_dir = os.path.join(data, "takes")
            before = takes_in(takes_dir)
            started = start_take(pointer, takes_dir)
            if started is None:
                print(f"run {run}: the record button did not answer")
                proc.kill()
                proc.wait()
                continue
            seconds = rng.uniform(0.5, 4.0)
            time.sleep(seconds)
            saving = rng.random() < 0.5
            if saving:
                pointer.click(*RECORD_BUTTON)
                time.sleep(rng.uniform(0.0, 0.4))
            elapsed = time.time() - started
            os.kill(proc.pid, signal.SIGKILL)
            proc.wait()
            # A take whose file holds no sample yet (the audio had not reached the recorder) has nothing to recover.
            on_disk = [os.path.getsize(os.path.join(takes_dir, f)) for f in takes_in(takes_dir) - before if f.endswith(".wav")]
            empty = bool(on_disk) and max(on_disk) <= 44
            if not empty:
                takes += 1
                recorded.append((run, elapsed, not saving))
            print(f"run {run}: killed after {elapsed:.2f} s {'while saving' if saving else 'while recording'}"
                  + (" before any sample reached the take" if empty else ""))
        # A last start takes in what the last kill left behind.
        proc = subprocess.Popen(["dotnet", app, "--data-dir", data, "--quit-after", "6"], env=env,
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        proc.wait(timeout=120)
    finally:
        if proc is not None and proc.poll() is None:
            proc.kill()
        xvfb.terminate()

    entries = index_of(data)
    paths = list(entries.values())
    recordings = os.path.join(data, "Recordings")
    files = sorted(os.listdir(recordings)) if os.path.isdir(recordings) else []
    wavs = [f for f in files if f.endswith(".wav") and not f.startswith(".")]
    leftovers = [f for f in files if f.startswith(".")]
    takes_dir = os.path.join(data, "takes")
    left_takes = os.listdir(takes_dir) if os.path.isdir(takes_dir) else []
    valid = [p for p in paths if os.path.exists(p) and wav_ok(p)[0]]
    durations = sorted(wav_ok(os.path.join(recordings, f))[1] for f in wavs)
    failures = []
    if len(set(paths)) != len(paths):
        failures.append("an index entry is repeated")
    if len(valid) != len(paths):
        failures.append(f"{len(paths) - len(valid)} index entries name no valid WAV file")
    if sorted(os.path.join(recordings, f) for f in wavs) != sorted(paths):
        failures.append("the index and the recordings folder differ")
    if len(paths) != takes:
        failures.append(f"{takes} takes recorded, {len(paths)} in the index")
    if leftovers or left_takes:
        failures.append(f"left over: {leftovers + left_takes}")
    print(f"runs {args.runs}, takes {takes}, index entries {len(paths)}, valid WAV files {len(valid)}, "
          f"files in the recordings folder {len(wavs)}, leftovers {len(leftovers) + len(left_takes)}")
    recorded_total = sum(r[1] for r in recorded)
    print(f"recorded {recorded_total:.1f} s before the kills, recovered {sum(durations):.1f} s "
          f"(shortest take {durations[0] if durations else 0:.2f} s)")
    for failure in failures:
        print("FAIL: " + failure)
    if not args.keep:
        shutil.rmtree(work, ignore_errors=True)
    else:
        print("data folder: " + data)
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
