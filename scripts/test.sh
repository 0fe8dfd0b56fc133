#!/usr/bin/env bash
# Set-up, build, every test (window tests under a virtual X server).
# Ends with one line: "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh || exit 1

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build Velto.slnx -c Release -nologo -v minimal || { echo "0 passed, 1 failed, 0 skipped"; exit 1; }

results=$(mktemp -d)
status=0

run_tests() { # project, extra env
  local proj=$1; shift
  local name; name=$(basename "$proj" .csproj)
  "$@" dotnet test "$proj" -c Release --no-build -nologo \
      --logger "trx;LogFileName=$results/$name.trx" --logger "console;verbosity=normal" || status=1
}

for proj in tests/*/*.csproj; do
  case "$proj" in
    *Desktop.Tests*)
      if command -v xvfb-run >/dev/null 2>&1; then
        run_tests "$proj" xvfb-run -a -s "-screen 0 1280x1024x24"
      else
        run_tests "$proj" env
      fi ;;
    *) run_tests "$proj" env ;;
  esac
done

# Sum the counters of every results file.
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  get() { echo "$line" | grep -o "$1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
  p=$(get passed); fl=$(get failed); e=$(get error); t=$(get total); x=$(get executed)
  passed=$((passed + p)); failed=$((failed + fl + e)); skipped=$((skipped + t - x))
done
rm -rf "$results"
[ "$failed" -gt 0 ] && status=1
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
