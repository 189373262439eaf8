"""Drive the vehicle status scene from Python: a small client of its host protocol.

Standard library only. The scene speaks JSON Lines: message, wait, touch, query, screenshot and
quit lines in; callback lines (and query replies) out. See docs/host-protocol.md.

    from vehiclescene import VehicleScene

    with VehicleScene.start() as scene:          # headless, over stdin/stdout
        scene.send("OnControllerDoorState", index=0, state=True)
        cb = scene.wait_for("DoorStateCallback", timeout=10)
        print(cb.args)                           # [0, True]

    scene = VehicleScene.connect(port=7799)      # a scene already running with a window

Waits are in the scene's game time: a headless run steps its frames as fast as it can, so a
wait of one second there passes in a fraction of a second.
"""

import json
import os
import queue
import socket
import subprocess
import threading
import time

__all__ = ["VehicleScene", "Callback", "SceneError", "find_app"]

_HERE = os.path.dirname(os.path.abspath(__file__))
_REPO = os.path.normpath(os.path.join(_HERE, "..", ".."))
_END = object()


class SceneError(Exception):
    """The scene refused a line, went away, or did not answer in time."""


class Callback:
    """One call of the host bridge class: method name, values, their host types, frame and game time."""

    __slots__ = ("name", "args", "types", "frame", "time", "line")

    def __init__(self, obj, line):
        self.name = obj["callback"]
        self.args = list(obj.get("args", []))
        self.types = list(obj.get("types", []))
        self.frame = obj.get("frame")
        self.time = obj.get("time")
        self.line = line

    def __repr__(self):
        values = ", ".join(json.dumps(a) for a in self.args)
        return "%s(%s) at frame %s, %.3f s" % (self.name, values, self.frame, self.time or 0.0)


def find_app():
    """The scene's command: $VEHICLE_SCENE_APP (a VehicleScene.dll or an executable), else the
    repository's Release build, else its Debug build."""
    given = os.environ.get("VEHICLE_SCENE_APP")
    candidates = [given] if given else [
        os.path.join(_REPO, "src", "App", "bin", cfg, "net10.0", "VehicleScene.dll") for cfg in ("Release", "Debug")
    ]
    for path in candidates:
        if path and os.path.exists(path):
            return [os.environ.get("DOTNET_HOST_PATH") or "dotnet", path] if path.endswith(".dll") else [path]
    raise SceneError("the scene app was not found; build it (dotnet build -c Release src/App) "
                     "or set VEHICLE_SCENE_APP to its VehicleScene.dll")


def _value_text(v):
    # booleans are words on the host link; floats keep their shortest exact form
    if isinstance(v, bool):
        return "True" if v else "False"
    if isinstance(v, float):
        return repr(v)
    return str(v)


def message_text(name, **values):
    """The message text: name=NAME, then key=value lines (booleans as True/False)."""
    lines = ["name=" + name]
    for key, v in values.items():
        text = _value_text(v)
        if "\n" in key or "\n" in text or "=" in key:
            raise ValueError("a key may hold no line feed or '=', a value no line feed: %r=%r" % (key, text))
        lines.append(key + "=" + text)
    return "\n".join(lines)


class VehicleScene:
    """A connection to one running scene. Make one with start() or connect()."""

    def __init__(self, reader, writer, process=None, closer=None):
        self._writer = writer
        self._process = process
        self._closer = closer
        self._lock = threading.Lock()
        self._callbacks = queue.Queue()
        self._replies = queue.Queue()
        self._pending = []          # callbacks taken by wait_for() while looking for another one
        self.errors = []            # {"error": …} lines the scene sent back (TCP)
        self.dropped = []           # {"callbacks": N, "first_frame": F, "last_frame": G}: gaps in the callbacks
        self.closed = False
        self._thread = threading.Thread(target=self._read, args=(reader,), daemon=True)
        self._thread.start()

    # ------------------------------------------------------------------ making one

    @classmethod
    def start(cls, *args, app=None, window=False, stderr=None, cwd=None):
        """Starts the scene with the host on stdin/stdout. Headless (--no-window) unless window is
        true. args are further command-line options, for example "--fixed-dt", "0.05". The
        scene's log goes to stderr, which is discarded unless given (a file, or sys.stderr)."""
        command = list(app) if app else find_app()
        command += ([] if window else ["--no-window"]) + ["--host", "stdio"] + [str(a) for a in args]
        process = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                   stderr=subprocess.DEVNULL if stderr is None else stderr, cwd=cwd)
        return cls(process.stdout, process.stdin, process=process)

    @classmethod
    def connect(cls, host="127.0.0.1", port=7799, timeout=10.0, settle=0.1):
        """Connects to a scene that listens on TCP (a windowed run, or --host tcp). A scene that is
        just starting drops the messages of its first frame, and a client that connects late never
        sees "OrvoInited", so the connection starts with a wait of settle seconds of game time."""
        deadline = time.monotonic() + timeout
        while True:
            try:
                sock = socket.create_connection((host, port), timeout=timeout)
                break
            except OSError as e:
                if time.monotonic() >= deadline:
                    raise SceneError("cannot connect to %s:%d: %s" % (host, port, e))
                time.sleep(0.1)
        sock.settimeout(None)
        # buffered reading (a raw socket file reads a line byte by byte); writes are flushed per line
        reader, writer = sock.makefile("rb"), sock.makefile("wb")

        def closer():
            try:
                sock.shutdown(socket.SHUT_RDWR)
            except OSError:
                pass
            reader.close()
            sock.close()
        scene = cls(reader, writer, closer=closer)
        if settle > 0:
            scene.wait(settle)
        return scene

    # ------------------------------------------------------------------ lines in

    def line(self, obj):
        """Sends one protocol line (a dict)."""
        data = (json.dumps(obj, ensure_ascii=False) + "\n").encode("utf-8")
        with self._lock:
            if self.closed:
                raise SceneError("the connection is closed")
            try:
                self._writer.write(data)
                self._writer.flush()
            except (OSError, ValueError) as e:
                raise SceneError("the scene is gone: %s" % e)

    def send(self, name, **values):
        """Sends a host message: send("OnControllerDoorState", index=0, state=True)."""
        self.line({"message": message_text(name, **values)})

    def wait(self, seconds):
        """Holds the lines sent after it until this much game time has passed in the scene."""
        self.line({"wait": float(seconds)})

    def touch(self, phase, x, y):
        """One touch, one frame: phase began, moved, stationary, ended or canceled; pixels from the bottom left."""
        self.line({"touch": {"phase": phase, "x": float(x), "y": float(y)}})

    def tap(self, x, y):
        self.touch("began", x, y)
        self.touch("ended", x, y)

    def drag(self, x0, y0, x1, y1, steps=8):
        self.touch("began", x0, y0)
        for i in range(1, steps + 1):
            self.touch("moved", x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps)
        self.touch("ended", x1, y1)

    def screenshot(self, path):
        """A PNG of the next frame (windowed runs), relative to the scene's working folder."""
        self.line({"screenshot": path})

    def query(self, what, timeout=10.0):
        """Asks the scene ("icons", "camera") and returns the reply object, for example
        {"icons": [...], "frame": 120, "time": 4.0}."""
        self.line({"query": what})
        deadline = time.monotonic() + timeout
        while True:
            left = deadline - time.monotonic()
            try:
                reply = self._replies.get(timeout=max(left, 0.0))
            except queue.Empty:
                raise SceneError("no answer to the %r query within %s s" % (what, timeout))
            if reply is _END:
                self._replies.put(_END)
                raise SceneError("the scene closed before answering the %r query" % what)
            if what in reply:
                return reply

    # ------------------------------------------------------------------ lines out

    def _read(self, reader):
        try:
            for raw in reader:
                text = raw.decode("utf-8", errors="replace").strip()
                if not text:
                    continue
                try:
                    obj = json.loads(text)
                except ValueError:
                    continue
                if not isinstance(obj, dict):
                    continue
                if "callback" in obj:
                    self._callbacks.put(Callback(obj, text))
                elif "error" in obj and len(obj) == 1:
                    self.errors.append(obj["error"])
                elif "dropped" in obj and len(obj) == 1:
                    self.dropped.append(obj["dropped"])
                else:
                    self._replies.put(obj)
        except (OSError, ValueError):
            pass
        finally:
            self._callbacks.put(_END)
            self._replies.put(_END)

    def next_callback(self, timeout=None):
        """The next callback, waiting up to timeout seconds (None: for ever); None at the end of the run."""
        if self._pending:
            return self._pending.pop(0)
        try:
            cb = self._callbacks.get(timeout=timeout)
        except queue.Empty:
            raise SceneError("no callback within %s s" % timeout)
        if cb is _END:
            self._callbacks.put(_END)
            return None
        return cb

    def callbacks(self, timeout=None):
        """Iterates the callbacks as they come, until the run ends (or none comes within timeout)."""
        while True:
            cb = self.next_callback(timeout)
            if cb is None:
                return
            yield cb

    def wait_for(self, name, timeout=10.0, where=None):
        """Waits for the next callback of this name (and matching where(cb), if given). Other
        callbacks that arrive meanwhile stay for next_callback() and callbacks()."""
        deadline = time.monotonic() + timeout
        skipped = []
        try:
            for i, cb in enumerate(self._pending):
                if cb.name == name and (where is None or where(cb)):
                    del self._pending[i]
                    return cb
            while True:
                left = deadline - time.monotonic()
                if left <= 0:
                    raise SceneError("no %s callback within %s s" % (name, timeout))
                try:
                    cb = self._callbacks.get(timeout=left)
                except queue.Empty:
                    raise SceneError("no %s callback within %s s" % (name, timeout))
                if cb is _END:
                    self._callbacks.put(_END)
                    raise SceneError("the scene ended without a %s callback" % name)
                if cb.name == name and (where is None or where(cb)):
                    return cb
                skipped.append(cb)
        finally:
            self._pending.extend(skipped)

    def wait_ready(self, timeout=30.0):
        """Waits for "OrvoInited": the scene takes messages from then on."""
        return self.wait_for("OrvoInited", timeout)

    # ------------------------------------------------------------------ the end

    def quit(self, timeout=30.0):
        """Ends the run (after the lines before it) and returns the scene's exit status if it was started here."""
        try:
            self.line({"quit": True})
        except SceneError:
            pass
        return self.close(timeout)

    def close(self, timeout=30.0):
        with self._lock:
            if self.closed:
                return self._process.returncode if self._process else None
            self.closed = True
            try:
                self._writer.close()
            except OSError:
                pass
        if self._closer:
            self._closer()
        if self._process:
            try:
                return self._process.wait(timeout)
            except subprocess.TimeoutExpired:
                self._process.kill()
                self._process.wait()
                raise SceneError("the scene did not end within %s s" % timeout)
            finally:
                self._process.stdout.close()
        return None

    def __enter__(self):
        return self

    def __exit__(self, *exc):
        self.quit()
        return False
