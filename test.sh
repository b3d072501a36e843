#!/usr/bin/env bash
# The same set-up as run.sh, then every test.
set -euo pipefail
ROOT="$(cd "$(dirname "$0")" && pwd)"
source "$ROOT/scripts/setup.sh"
cd "$ROOT"
results="$ROOT/.build/test-results"
rm -rf "$results"; mkdir -p "$results"
set +e
dotnet test "$ROOT/Glimora.slnx" -c "$CONFIG" --no-build -nologo -v q \
  --logger "trx" --results-directory "$results" 2>&1 | tee "$results/output.txt"
rc=${PIPESTATUS[0]}
set -e
# One closing line for the whole run, counted from the result files.
python3 - "$results" <<'PY' || true
import sys, glob, xml.etree.ElementTree as ET
p = f = s = 0
for t in glob.glob(sys.argv[1] + "/*.trx"):
    c = ET.parse(t).getroot().find(".//{*}Counters")
    if c is None: continue
    p += int(c.get("passed", 0)); f += int(c.get("failed", 0)) + int(c.get("error", 0)); s += int(c.get("notExecuted", 0))
print(f"{p} passed, {f} failed, {s} skipped")
PY
exit $rc
