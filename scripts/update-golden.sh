#!/usr/bin/env bash
# Re-renders the golden images of the screenshot test (tests/App.Tests/Render/Golden/) after an
# intended change of the look, in a real window under a virtual X server. Look at every picture
# before committing them; commit them once, not on every tweak.
set -euo pipefail
cd "$(dirname "$0")/.."
VEHICLESCENE_UPDATE_GOLDEN=1 xvfb-run -a -s "-screen 0 1920x1080x24" \
  dotnet test tests/App.Tests --filter "FullyQualifiedName~GoldenImageTests"
ls -l tests/App.Tests/Render/Golden
