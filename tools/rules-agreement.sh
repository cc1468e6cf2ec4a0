#!/usr/bin/env bash
# A long run of the agreement test: seeded random games on two real devices, each position checked
# against the rules core. GAMES (1000), KINDS ("all", or codes such as "Q,R,Pa"), SEED (1) and
# ACTIONS (60 per game) choose the run; LOGS=1 adds the devices' logs to a disagreement's report.
set -euo pipefail
cd "$(dirname "$0")/.."
TENRANK_AGREEMENT_GAMES="${GAMES:-1000}" \
TENRANK_AGREEMENT_KINDS="${KINDS:-all}" \
TENRANK_AGREEMENT_SEED="${SEED:-1}" \
TENRANK_AGREEMENT_ACTIONS="${ACTIONS:-60}" \
TENRANK_AGREEMENT_LOGS="${LOGS:-0}" \
  dotnet test tests/Tenrank.Tests --filter "FullyQualifiedName~AgreementTests" --logger "console;verbosity=detailed"
