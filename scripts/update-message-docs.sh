#!/usr/bin/env bash
# Writes docs/messages.md again from docs/messages.schema.json after a change of the schema.
set -euo pipefail
cd "$(dirname "$0")/.."
VEHICLESCENE_UPDATE_DOCS=1 dotnet test tests/App.Tests --filter "FullyQualifiedName~MessageSchemaTests.ThePageIsWrittenFromTheSchema"
git --no-pager diff --stat -- docs/messages.md
