#!/usr/bin/env bash
# Edit the stat sheets: the game ships them scrambled, designers work on a CSV table.
#
#   tools/sheets.sh show > table.csv     the shipped sheets as a readable table
#   tools/sheets.sh store table.csv      write the table back into the game's sheets resource
#   tools/sheets.sh to-readable FILE.json | to-stored IN.csv OUT.json   the raw tool commands
#
# Rebuild the game after "store": the sheets are embedded in the library.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
resource="$here/../src/Mergefront/content/levels/sheets.json"
run() { dotnet run --project "$here/SheetTool" -v q -- "$@"; }

case "${1:-}" in
  show)  run to-readable "$resource" ;;
  store) [[ $# -eq 2 ]] || { echo "usage: $0 store table.csv" >&2; exit 2; }
         run to-stored "$2" "$resource" ;;
  *)     run "$@" ;;
esac
