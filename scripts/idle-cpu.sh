#!/usr/bin/env bash
# CPU a headless scene burns while a TCP host is attached and says nothing: starts
# `--no-window --host tcp` (paced at the scene's frame rate unless other options are given), connects,
# waits, and prints the milliseconds of CPU the process used per second of the idle stretch.
#
#   scripts/idle-cpu.sh [PORT] [extra options...]     e.g. scripts/idle-cpu.sh 7811 --render-always
set -euo pipefail
cd "$(dirname "$0")/.."
port="${1:-7811}"; shift || true
dotnet build -c Release src/App >/dev/null
dotnet src/App/bin/Release/net10.0/VehicleScene.dll --no-window --host tcp --port "$port" --log-level warning "$@" &
pid=$!
trap 'kill $pid 2>/dev/null || true' EXIT
sleep 3
python3 - "$port" "$pid" <<'PY'
import os, socket, sys, time
port, pid = int(sys.argv[1]), sys.argv[2]
tick = os.sysconf("SC_CLK_TCK")
def cpu():
    fields = open("/proc/%s/stat" % pid).read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / tick
s = socket.create_connection(("127.0.0.1", port))
time.sleep(1)
c0, t0 = cpu(), time.time()
time.sleep(6)
c1, t1 = cpu(), time.time()
s.sendall(b'{"query":"camera"}\n')
time.sleep(0.3)
print("idle cpu_ms_per_s=%.1f" % ((c1 - c0) * 1000 / (t1 - t0)), "answer:", s.recv(300)[:100])
s.sendall(b'{"quit":true}\n')
time.sleep(0.5)
PY
wait $pid
