#!/usr/bin/env bash
# Damaged or old version fields: a record with progress (main and backup), its main's version
# replaced, then the campaign plays on. Nothing may be lost from both files, nothing hangs or crashes.
root="$(cd "$(dirname "$0")/../.." && pwd)"
# Needs a Release build first: dotnet build -c Release src/Desktop
Z="dotnet $root/src/Desktop/bin/Release/net10.0/zonka.dll"
versions=("1/0.0" "1.0.O" "1..0" "1.0.0." ".1.0.0" "1,0,0" "1-0-0" "one" "" " " "0.1.0" "0.1.17" "0.0.1" "0.1" "0" "1" "1.0.0.0.0" "v1.0.0" "1.0.0-beta" "99999999999.0" "-1.0.0" "1.0.0\u0000" "\u00a01.0.0x" "1.0.0 (dev)" "0x1.0" "1.e0.0" "NaN" "null-ish" "0.1.17.9" "1.0.0.0")
lost=0; hangs=0; crashes=0; fromBackup=0; n=0
for v in "${versions[@]}"; do
  n=$((n+1))
  d=$(mktemp -d /tmp/zonka-ver-XXXX)
  ZONKA_DATA_DIR=$d $Z campaign --seed 5 --matches 2 > /dev/null 2>&1
  # The backup one step behind (xp 100), the main (xp 155) with the version under test.
  before=100
  python3 - "$d" "$v" <<'PY'
import json,sys
p=sys.argv[1]+"/saves/UserSave.json"
b=json.load(open(p+".bak")); b["xp"]=100; json.dump(b,open(p+".bak","w"),indent=2)
s=json.load(open(p)); s["saveVersionStr"]=json.loads('"'+sys.argv[2]+'"'); json.dump(s,open(p,"w"),indent=2)
PY
  ZONKA_DATA_DIR=$d timeout 120 $Z campaign --seed 6 --matches 1 > $d/out 2> $d/err
  rc=$?
  [ $rc -eq 124 ] && hangs=$((hangs+1))
  grep -q "   at " $d/err && crashes=$((crashes+1))
  grep -q "restored from the backup" $d/err $d/saves/../zonka.log 2>/dev/null && fromBackup=$((fromBackup+1))
  after=$(python3 "$root/tests/SaveKillTrials/stored-xp.py" "$d")
  gain=$(grep -o "xp +[0-9]*" $d/out | head -1 | tr -dc 0-9)
  kept=$(ls $d/saves | grep -c "UserSave.json.v\|unreadable")
  echo "version '$v': loaded xp $((after - gain)) (main 155, backup 100); stored now $after; exit $rc; files kept aside $kept"
  if [ "$after" -lt "$before" ]; then lost=$((lost+1)); echo "  LOST"; fi
  rm -rf $d
done
echo "version trials: $n, records lost $lost, hangs $hangs, stack traces $crashes"
