"""Drive the vehicle status scene from Python: a small client of its host protocol.

Standard library only. The scene speaks JSON Lines: message, wait, touch, query, screenshot and
quit lines in; callback lines (and query replies) out. See docs/host-protocol.md.

    from vehiclescene import VehicleScene

    with VehicleScene.start() as scene:          # headless, over stdin/stdout
        scene.wait_ready()
        door = scene.expect("DoorStateCallback")  # waits see only callbacks from their start on
        scene.open_door(0, True)                  # or: scene.send("OnControllerDoorState", index=0, state=True)
        print(door.wait(timeout=10).args)        # [0, True]

    scene = VehicleScene.connect(port=7799)      # a scene already running with a window

Waits are in the scene's game time: a headless run steps its frames as fast as it can, so a
wait of one second there passes in a fraction of a second.

Errors: an {"error": ...} line from the scene, and for a scene started here also an error line
of its log (stderr, read on a thread), is kept in scene.errors and ends a wait_for() or query()
in progress with SceneError, so a message the scene could not handle is an error at once, not a
time-out.
"""

import collections
import json
import os
import queue
import re
import socket
import subprocess
import threading
import time

__all__ = ["VehicleScene", "Callback", "SceneError", "ErrorLine", "find_app", "message_text", "MESSAGES"]

_HERE = os.path.dirname(os.path.abspath(__file__))
_REPO = os.path.normpath(os.path.join(_HERE, "..", ".."))
_END = object()


class SceneError(Exception):
    """The scene refused a line, went away, or did not answer in time. error is the ErrorLine when
    the scene reported one."""

    def __init__(self, text, error=None):
        super().__init__(text)
        self.error = error


_LOG_PREFIX = re.compile(r"\[frame -?\d+ t=\S+ (debug|info|warning|error) (scene|host)\] ")


def log_level_and_text(line):
    """The level and text of a scene log line in any of its forms: "[frame N t=T LEVEL SOURCE] TEXT",
    a JSON object (--log-format json), or the older "error: TEXT" / "warning: TEXT"."""
    m = _LOG_PREFIX.match(line)
    if m:
        return m.group(1), line[m.end():]
    if line.startswith("{"):
        try:
            obj = json.loads(line)
        except ValueError:
            obj = None
        if isinstance(obj, dict) and isinstance(obj.get("level"), str) and isinstance(obj.get("text"), str):
            return obj["level"], obj["text"]
    if line.startswith("error: "):
        return "error", line[7:]
    if line.startswith("warning: "):
        return "warning", line[9:]
    return "info", line


class ErrorLine(str):
    """One error of the scene: its text, and where the scene said so, the message name, the host
    line number and the host source ("stdio", "tcp client 1", "script ...", "panel"). origin is
    "reply" (a line on the host's own output) or "log" (the scene's stderr)."""

    message = None
    line = None
    source = None
    origin = "reply"

    @classmethod
    def make(cls, text, message=None, line=None, source=None, origin="reply"):
        e = cls(text)
        e.message, e.line, e.source, e.origin = message, line, source, origin
        return e

    @classmethod
    def from_reply(cls, obj):
        text = obj["error"] if isinstance(obj["error"], str) else json.dumps(obj["error"])
        line = obj.get("line") if isinstance(obj.get("line"), int) and not isinstance(obj.get("line"), bool) else None
        if line is None:
            m = re.match(r"line (\d+): ", text)
            line = int(m.group(1)) if m else None
        message = obj.get("message") if isinstance(obj.get("message"), str) else None
        source = obj.get("source") if isinstance(obj.get("source"), str) else None
        return cls.make(text, message, line, source, "reply")

    @classmethod
    def from_log(cls, text):
        """The error of a log line, or None: error lines, and the warning about a message name
        that matches no message (nothing happens for it, so a wait for its answer would be in vain).
        The lines of a host's message begin with its source and line: "host stdio: line 3: ..."."""
        level, body = log_level_and_text(text)
        if level not in ("error", "warning"):
            return None
        source = line = None
        rest = body
        m = None if body.startswith("host message ") else re.match(r"host (.+?): line (\d+): ", body)
        if m:
            source, line = m.group(1), int(m.group(2))
        else:
            m = re.match(r"host (stdio|panel|tcp client \d+|script [^:]+): ", body)
            if m:
                source = m.group(1)
        if m:
            rest = body[m.end():]
        if level == "error":
            m = re.match(r"host message (.+?) failed: ", rest)
            return cls.make(body, m.group(1) if m else None, line, source, "log")
        m = re.match(r'host message name "(.*)" matches no message', rest)
        if m:
            return cls.make(body, m.group(1), line, source, "log")
        return None

    def same_as(self, other):
        """One failure told twice, by the log and by a reply: same line number, or same message
        where one side has no line number."""
        if self.origin == other.origin:
            return False
        if self.line is not None and other.line is not None:
            a, b = self.source or "", other.source or ""
            return self.line == other.line and (a.startswith(b) or b.startswith(a))
        return self.message is not None and self.message == other.message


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


# The messages of the scene's dispatcher and the typed method that sends each one (the same names
# as the .NET client's, in snake case). test_vehiclescene.py checks this against the dispatcher.
MESSAGES = {
    "OnControllerDoorState": "open_door",
    "OnControllerCarWindowState": "open_window",
    "OnControllerTrunkState": "open_trunk",
    "OnControllerCarDefault": "reset_view",
    "OnCarTargetAngle": "set_target_angle",
    "OnMoveSpeed": "set_move_speed",
    "OnControllerScreenBounds": "set_screen_bounds",
    "OnControllerLightState": "set_light",
    "OnBeamLightState": "set_beam",
    "OnTurnLightState": "set_turn_signal",
    "OnCarLicense": "set_license_plate",
    "OnCarLicenseType": "set_license_plate_style",
    "OnCustomCarLicenseColor": "set_license_plate_colors",
    "OnCarBodyColorType": "set_body_color",
    "OnCarWarningState": "show_warning",
    "OnCarDoorIconState": "show_door_icon",
    "OnCarWindowIconState": "show_window_icon",
    "OnCarTireIconState": "show_tire_icon",
    "OnCarTrunkIconState": "show_trunk_icon",
    "OnControllerDayAndNightState": "set_night",
    "OnSceneConfig": "configure_scene",
    "OnTargetFrameRate": "set_target_frame_rate",
    "OnPostprocessVolume": "set_reflections",
}

# enumerated values as the scene takes them
BRAKE_LIGHT, FOG_LIGHT = 0, 1
BEAM_OFF, BEAM_LOW, BEAM_HIGH = 0, 1, 2
TURN_OFF, TURN_LEFT, TURN_RIGHT, TURN_HAZARD = 0, 1, 2, 3
DOOR_CLOSED, DOOR_OPEN, DOOR_NOT_LOCKED = 0, 1, 2
WINDOW_UP, WINDOW_DOWN = 0, 1
AA_NONE, AA_FXAA, AA_SMAA, AA_TAA = 0, 1, 2, 3


class Waiter:
    """A wait for one callback, begun when it was made: see VehicleScene.expect()."""

    def __init__(self, scene, name, where):
        self._scene = scene
        self.name = name
        self.where = where
        self._done = threading.Event()
        self.result = None
        self.failure = None

    def _matches(self, cb):
        return (self.name is None or cb.name == self.name) and (self.where is None or self.where(cb))

    def _finish(self, result=None, failure=None):
        if not self._done.is_set():
            self.result, self.failure = result, failure
            self._done.set()

    def wait(self, timeout=10.0):
        """The first matching callback since this waiter was made; SceneError on an error, the end of
        the scene, or no match within timeout seconds."""
        try:
            if not self._done.wait(timeout):
                raise SceneError("no %s callback within %s s" % (self.name or "matching", timeout))
            if self.failure is not None:
                raise self.failure
            return self.result
        finally:
            self._scene._drop(self)


class VehicleScene:
    """A connection to one running scene. Make one with start() or connect()."""

    LOG_KEPT = 200
    CALLBACKS_KEPT = 100000   # unread callbacks of the stream that next_callback() reads; the oldest go first

    def __init__(self, reader, writer, process=None, closer=None, log=None, log_echo=None, keep_alive=0.0):
        self._writer = writer
        self._process = process
        self._closer = closer
        self._log_echo = log_echo
        self._lock = threading.Lock()        # writes
        self._gate = threading.Lock()        # waiters, errors, the callback queue
        self._callbacks = collections.deque(maxlen=self.CALLBACKS_KEPT)
        self._callback_ready = threading.Condition(self._gate)
        self._waiters = []
        self._queries = []                   # [what, Event, reply-or-None, failure-or-None]
        self._unpaired = []                  # (error, monotonic time) told once so far
        self._ended = False
        self._last_write = time.monotonic()
        self._ready = threading.Event()
        self._ready_or_end = threading.Event()
        self.errors = []                     # ErrorLine, in order; one failure told by log and reply counts once
        self.log = collections.deque(maxlen=self.LOG_KEPT)   # last log lines of a scene started here
        self.errors_fail_waits = True
        self.dropped = []                    # {"callbacks": N, "first_frame": F, "last_frame": G}: gaps in the callbacks
        self.closed = False
        self._log_thread = None
        if log is not None:
            self._log_thread = threading.Thread(target=self._read_log, args=(log,), daemon=True)
            self._log_thread.start()
        self._thread = threading.Thread(target=self._read, args=(reader,), daemon=True)
        self._thread.start()
        if keep_alive > 0:
            threading.Thread(target=self._keep_alive, args=(keep_alive,), daemon=True).start()

    # ------------------------------------------------------------------ making one

    @classmethod
    def start(cls, *args, app=None, window=False, stderr=None, cwd=None):
        """Starts the scene with the host on stdin/stdout. Headless (--no-window) unless window is
        true. args are further command-line options, for example "--fixed-dt", "0.05". The scene's
        log is read on a thread: its errors go to errors, its last lines to log, and every line also
        to stderr if given (a file, or sys.stderr)."""
        command = list(app) if app else find_app()
        command += ([] if window else ["--no-window"]) + ["--host", "stdio"] + [str(a) for a in args]
        process = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                   stderr=subprocess.PIPE, cwd=cwd)
        return cls(process.stdout, process.stdin, process=process, log=process.stderr, log_echo=stderr)

    @classmethod
    def connect(cls, host="127.0.0.1", port=7799, timeout=10.0, settle=0.1, keep_alive=30.0):
        """Connects to a scene that listens on TCP (a windowed run, or --host tcp). A scene that is
        just starting drops the messages of its first frame, and a client that connects late never
        sees "OrvoInited", so the connection starts with a wait of settle seconds of game time and
        counts as ready. While nothing is sent, an empty line goes every keep_alive seconds (0:
        never), so the scene's idle timeout does not close a host that only listens."""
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
        scene = cls(reader, writer, closer=closer, keep_alive=keep_alive)
        scene._ready.set()
        scene._ready_or_end.set()
        if settle > 0:
            scene.wait(settle)
        return scene

    # ------------------------------------------------------------------ lines in

    def line(self, obj):
        """Sends one protocol line (a dict)."""
        data = (json.dumps(obj, ensure_ascii=False) + "\n").encode("utf-8")
        self._write(data)

    def _write(self, data):
        with self._lock:
            if self.closed:
                raise SceneError("the connection is closed")
            try:
                self._writer.write(data)
                self._writer.flush()
                self._last_write = time.monotonic()
            except (OSError, ValueError) as e:
                raise SceneError("the scene is gone: %s%s" % (e, self._last_log()))

    def send(self, name, **values):
        """Sends a host message by name: send("OnControllerDoorState", index=0, state=True). The raw
        form of the typed methods below."""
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
        entry = [what, threading.Event(), None, None]
        with self._gate:
            if self._ended:
                raise SceneError("the scene's output has ended" + self._last_log())
            self._queries.append(entry)
        try:
            self.line({"query": what})
            if not entry[1].wait(timeout):
                raise SceneError("no answer to the %r query within %s s" % (what, timeout))
            if entry[3] is not None:
                raise entry[3]
            return entry[2]
        finally:
            with self._gate:
                if entry in self._queries:
                    self._queries.remove(entry)

    def sync(self, timeout=10.0):
        """Returns once the scene has taken every line sent before it (a camera query's round trip);
        log errors may trail by a moment."""
        self.query("camera", timeout)

    # ------------------------------------------------------------------ typed messages

    def open_door(self, index: int, open: bool):
        """Opens or closes a door (0 left front, 1 right front, 2 left rear, 3 right rear); answered by DoorStateCallback."""
        self.send("OnControllerDoorState", index=index, state=open)

    def open_window(self, index: int, open: bool):
        """Opens (lowers) or closes a window; answered by DoorWindowStateCallback."""
        self.send("OnControllerCarWindowState", index=index, state=open)

    def open_trunk(self, open: bool):
        """Answered by TrunkStateCallback."""
        self.send("OnControllerTrunkState", state=open)

    def reset_view(self):
        self.send("OnControllerCarDefault")

    def set_target_angle(self, x: float, y: float):
        """Turns the view to pitch x and yaw y (degrees); the angle is reported by CameraCurAngleCallback."""
        self.send("OnCarTargetAngle", x=float(x), y=float(y))

    def set_move_speed(self, speed: float):
        self.send("OnMoveSpeed", speed=float(speed))

    def set_screen_bounds(self, up: int, bottom: int, left: int, right: int):
        """The pixels the host's own UI covers at each border."""
        self.send("OnControllerScreenBounds", up=up, bottom=bottom, left=left, right=right)

    def set_light(self, light: int, on: bool):
        """BRAKE_LIGHT or FOG_LIGHT; answered by LightStateCallback."""
        self.send("OnControllerLightState", type=light, state=on)

    def set_beam(self, beam: int):
        """BEAM_OFF, BEAM_LOW or BEAM_HIGH (no callback answers it)."""
        self.send("OnBeamLightState", state=beam)

    def set_turn_signal(self, signal: int):
        """TURN_OFF, TURN_LEFT, TURN_RIGHT or TURN_HAZARD (no callback answers it)."""
        self.send("OnTurnLightState", state=signal)

    def set_license_plate(self, text: str):
        self.send("OnCarLicense", license=text)

    def set_license_plate_style(self, style: int):
        self.send("OnCarLicenseType", type=style)

    def set_license_plate_colors(self, background: str, text: str):
        """"#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA"."""
        self.send("OnCustomCarLicenseColor", bg=background, tex=text)

    def set_body_color(self, color: int):
        self.send("OnCarBodyColorType", type=color)

    def show_warning(self, warning: int, show: bool):
        self.send("OnCarWarningState", warning=warning, enable=show)

    def show_door_icon(self, index: int, state: int, show: bool):
        self.send("OnCarDoorIconState", index=index, state=state, enable=show)

    def show_window_icon(self, index: int, state: int, show: bool):
        self.send("OnCarWindowIconState", index=index, state=state, enable=show)

    def show_tire_icon(self, index: int, show: bool):
        self.send("OnCarTireIconState", index=index, enable=show)

    def show_trunk_icon(self, open: bool, show: bool):
        self.send("OnCarTrunkIconState", isOpen=open, enable=show)

    def set_night(self, night: bool):
        """Answered by DayAndNightCallback."""
        self.send("OnControllerDayAndNightState", state=night)

    def configure_scene(self, anti_aliasing: int, post_processing: bool, fog: bool):
        """anti_aliasing: AA_NONE, AA_FXAA, AA_SMAA or AA_TAA."""
        self.send("OnSceneConfig", anti=anti_aliasing, post=post_processing, fog=fog)

    def set_target_frame_rate(self, frames_per_second: int):
        self.send("OnTargetFrameRate", frameRate=frames_per_second)

    def set_reflections(self, on: bool):
        self.send("OnPostprocessVolume", ssr=on)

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
                    self._on_callback(Callback(obj, text))
                elif "dropped" in obj and len(obj) == 1:
                    self.dropped.append(obj["dropped"])
                elif "error" in obj:
                    self._on_error(ErrorLine.from_reply(obj))
                else:
                    self._on_reply(obj)
        except (OSError, ValueError):
            pass
        finally:
            if self._log_thread is not None:
                self._log_thread.join(2.0)   # the log may still hold the reason of the end
            failure = SceneError("the scene's output ended" + self._last_log())
            with self._gate:
                self._ended = True
                self._ready_or_end.set()
                waiters, self._waiters = self._waiters, []
                queries, self._queries = self._queries, []
                self._callback_ready.notify_all()
            for w in waiters:
                w._finish(failure=failure)
            for q in queries:
                q[3] = failure
                q[1].set()

    def _on_callback(self, cb):
        if cb.name == "OrvoInited":
            self._ready.set()
            self._ready_or_end.set()
        with self._gate:
            self._callbacks.append(cb)
            self._callback_ready.notify_all()
            matched = [w for w in self._waiters if w._matches(cb)]
            for w in matched:
                self._waiters.remove(w)
        for w in matched:
            w._finish(result=cb)

    def _on_reply(self, obj):
        with self._gate:
            # queries are answered in the order they were asked
            entry = next((q for q in self._queries if q[0] in obj and not q[1].is_set()), None)
        if entry is not None:
            entry[2] = obj
            entry[1].set()

    def _on_error(self, error):
        with self._gate:
            now = time.monotonic()
            self._unpaired = [(e, t) for e, t in self._unpaired if now - t < 10.0]
            for i, (e, _) in enumerate(self._unpaired):
                if e.same_as(error):
                    del self._unpaired[i]
                    return
            self._unpaired.append((error, now))
            self.errors.append(error)
            if not self.errors_fail_waits:
                return
            waiters, self._waiters = self._waiters, []
            queries = [q for q in self._queries if not q[1].is_set()]
        failure = SceneError("the scene reported an error: %s" % error, error)
        for w in waiters:
            w._finish(failure=failure)
        for q in queries:
            q[3] = failure
            q[1].set()

    def _read_log(self, log):
        try:
            for raw in log:
                text = raw.decode("utf-8", errors="replace").rstrip("\r\n")
                self.log.append(text)
                if self._log_echo is not None:
                    try:
                        self._log_echo.write(text + "\n")
                        self._log_echo.flush()
                    except (OSError, ValueError):
                        pass
                error = ErrorLine.from_log(text)
                if error is not None:
                    self._on_error(error)
        except (OSError, ValueError):
            pass

    def _last_log(self):
        last = list(self.log)[-8:]
        return "; the scene's last log lines:\n" + "\n".join(last) if last else ""

    def _keep_alive(self, every):
        while not self.closed:
            time.sleep(every / 4)
            if time.monotonic() - self._last_write >= every:
                try:
                    self._write(b"\n")
                except SceneError:
                    return

    def next_callback(self, timeout=None):
        """The next callback of the scene's whole stream, in order (waits do not take callbacks from
        it), waiting up to timeout seconds (None: for ever); None at the end of the run."""
        with self._gate:
            deadline = None if timeout is None else time.monotonic() + timeout
            while not self._callbacks:
                if self._ended:
                    return None
                left = None if deadline is None else deadline - time.monotonic()
                if left is not None and left <= 0:
                    raise SceneError("no callback within %s s" % timeout)
                self._callback_ready.wait(left)
            return self._callbacks.popleft()

    def callbacks(self, timeout=None):
        """Iterates the callbacks as they come, until the run ends (or none comes within timeout)."""
        while True:
            cb = self.next_callback(timeout)
            if cb is None:
                return
            yield cb

    def expect(self, name=None, where=None):
        """Begins a wait for the next callback of this name (any name if None) that matches where(cb):
        make it before sending what it answers, then call .wait(timeout) on it."""
        w = Waiter(self, name, where)
        with self._gate:
            if self._ended:
                raise SceneError("the scene's output has ended" + self._last_log())
            self._waiters.append(w)
        return w

    def wait_for(self, name, timeout=10.0, where=None):
        """Waits for the next callback of this name (and matching where(cb), if given) that arrives
        from now on: callbacks that came before the call are never returned. An error the scene
        reports meanwhile raises SceneError at once (see errors_fail_waits)."""
        return self.expect(name, where).wait(timeout)

    def _drop(self, waiter):
        with self._gate:
            if waiter in self._waiters:
                self._waiters.remove(waiter)

    def wait_ready(self, timeout=30.0):
        """Waits for "OrvoInited" (also when it came before the call): the scene takes messages from then on."""
        self._ready_or_end.wait(timeout)
        if self._ready.is_set():
            return
        if self._ended:
            raise SceneError("the scene ended before it was ready" + self._last_log())
        raise SceneError("the scene was not ready within %s s%s" % (timeout, self._last_log()))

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
                self._thread.join(5.0)
                self._process.stdout.close()
                if self._log_thread is not None:
                    self._log_thread.join(5.0)
                self._process.stderr.close()
        return None

    def __enter__(self):
        return self

    def __exit__(self, *exc):
        self.quit()
        return False
