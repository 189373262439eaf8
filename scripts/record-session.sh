#!/usr/bin/env bash
# Records scripts/session.jsonl headless into the session that the replay test checks.
# Run it again when the scene's callbacks change on purpose, and look at the difference first:
#   dotnet run -c Release --project src/App -- --replay tests/App.Tests/Sessions/demo.rec.jsonl
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/App >/dev/null
dotnet src/App/bin/Release/net10.0/VehicleScene.dll --no-window --host none \
  --script scripts/session.jsonl --record tests/App.Tests/Sessions/demo.rec.jsonl
