#!/usr/bin/env bash
# Runs every test project. Installs what the tests lack when it can (or names it and stops before testing);
# the window tests need an X server, so without a display they run under xvfb-run.
set -uo pipefail
cd "$(dirname "$0")"
# shellcheck source=scripts/needs.sh
. scripts/needs.sh
install_needs || { echo "test.sh: cannot run the tests until the above is installed" >&2; exit 2; }
log=$(mktemp)
runner=()
if [ -z "${DISPLAY:-}" ]; then
  # a random first display number keeps two runs on one machine from sharing (and closing) one server
  # -noreset: the server must not reset when its last window closes while another test run opens the next one
  runner=(xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x1024x24 -noreset")
fi
# Build everything first: some tests read the built content (out/content), which only the App's build writes,
# and the test projects would otherwise build and run side by side.
if ! dotnet build VelmoraRunway.sln --nologo -v q 2>&1 | tee "$log"; then
  echo "test.sh: the build failed" >&2
  exit 1
fi
"${runner[@]}" dotnet test VelmoraRunway.sln --nologo --no-build "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "$passed passed, $failed failed, $skipped skipped"
exit "$rc"
