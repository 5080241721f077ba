# Shared by the package scripts: checks the runtime and publishes a project self-contained.
# Sets root, dist, name (PREFIX-RID) and out (dist/name), emptied.
#   . common.sh PREFIX RID
rid=${2:-linux-x64}
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
dist="$root/dist"
name="$1-$rid"
out="$dist/$name"
case "$rid" in
    linux-x64|win-x64) ;;
    *) echo "$(basename "$0"): unknown runtime \"$rid\" (linux-x64 or win-x64)" >&2; exit 2 ;;
esac
mkdir -p "$dist"
rm -rf "$out" "$out.tar.gz" "$out.zip"

publish() { # project folder under src/, then any further dotnet publish arguments
    dotnet publish "$root/src/$1" -c Release -r "$rid" --self-contained -warnaserror \
        -p:DebugType=none -o "$out" "${@:2}" >"$out.log" 2>&1 || { tail -30 "$out.log" >&2; exit 1; }
    rm -f "$out.log"
}
