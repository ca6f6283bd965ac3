#!/usr/bin/env bash
# Re-measures every benchmark suite with the long job and prints the targets table (row, ratio,
# target, met or missed). Extra arguments pick suites by class name: bench/run-all.sh Bridge Json
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project bench -- --targets "$@"
