#!/usr/bin/env bash
# Runs a command as on a machine without .NET: an empty environment (HOME, DISPLAY and XAUTHORITY
# kept; PATH without dotnet) and, where a private mount namespace may be made, the .NET install
# hidden under an empty folder.
#   packaging/clean-run.sh COMMAND [ARGS...]
set -euo pipefail
keep=(HOME="${HOME:-/tmp}" PATH=/usr/bin:/bin DOTNET_ROOT=/nonexistent)
[ -n "${DISPLAY:-}" ] && keep+=(DISPLAY="$DISPLAY")
[ -n "${XAUTHORITY:-}" ] && keep+=(XAUTHORITY="$XAUTHORITY")
hide=()
if dn=$(command -v dotnet 2>/dev/null); then
    hide+=("$(dirname "$(readlink -f "$dn")")")
fi
for d in /usr/share/dotnet /usr/lib/dotnet /usr/local/share/dotnet "$HOME/.dotnet"; do
    [ -d "$d" ] && hide+=("$d")
done
if [ ${#hide[@]} -gt 0 ] && unshare -r -m true 2>/dev/null; then
    script='for d in "$@"; do [ "$d" = -- ] && break; mount -t tmpfs none "$d"; done; while [ "$1" != -- ]; do shift; done; shift; exec "$@"'
    exec unshare -r -m sh -c "$script" sh "${hide[@]}" -- env -i "${keep[@]}" "$@"
fi
exec env -i "${keep[@]}" "$@"
