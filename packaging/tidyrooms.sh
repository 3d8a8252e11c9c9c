#!/bin/sh
# Starts TidyRooms with the .NET runtime's crash report switched on: a native crash (or an
# abort) leaves a triage dump and its report beside the log, for the player to send us.
# The runtime reads these variables only as it starts, so they are set here, before it does.
# The arguments go to the game unchanged; exec keeps this process's id for the game.

# Where this script really is (the Debian package links it into /usr/games).
self=$(readlink -f -- "$0") || self=$0
here=$(dirname -- "$self")

state=${XDG_STATE_HOME:-}
# A relative or empty XDG_STATE_HOME is to be ignored, as the game itself does.
case $state in /*) ;; *) state=${HOME:-/tmp}/.local/state ;; esac
logs=$state/tidyrooms

if mkdir -p -- "$logs" 2>/dev/null && [ -w "$logs" ]; then
  # Keep the last three crashes: remove any older dumps and reports before this run.
  # Names carry the time and the process id, so newest sorts last.
  n=0
  for dump in $(ls -1 -- "$logs" 2>/dev/null | grep -E '^crash-[0-9]+-[0-9]+\.dmp$' | sort -r); do
    n=$((n + 1))
    if [ "$n" -gt 3 ]; then rm -f -- "$logs/$dump" "$logs/$dump.crashreport.json"; fi
  done
  export DOTNET_DbgEnableMiniDump=1
  export DOTNET_DbgMiniDumpType=3   # triage: stacks and modules, no heap memory
  # %t: seconds since 1970, %p: the process id; no other % may reach the runtime, so a folder
  # name with % in it is not used for the dump.
  case $logs in
    *%*) unset DOTNET_DbgEnableMiniDump DOTNET_DbgMiniDumpType ;;
    *) export DOTNET_DbgMiniDumpName="$logs/crash-%t-%p.dmp"
       export DOTNET_EnableCrashReport=1 ;;
  esac
fi

exec "$here/TidyRooms" "$@"
