#!/usr/bin/env bash
# Every reward renamed in a copy of the content: a record that owns things plays on with it.
# No unlock may vanish from the stored record; check-data must name every reference to the old GUID.
root="$(cd "$(dirname "$0")/../.." && pwd)"
# Needs a Release build first: dotnet build -c Release src/Desktop
Z="dotnet $root/src/Desktop/bin/Release/net10.0/zonka.dll"
src=$root/content
base=$(mktemp -d /tmp/zonka-ren-XXXX)
ZONKA_DATA_DIR=$base/data0 $Z campaign --seed 5 --matches 3 > /dev/null 2>&1
n=0; lost=0; hangs=0; crashes=0; checkReports=0; referenced=0
for f in $(cd $src && ls DB/Rewards/*/*.json); do
  n=$((n+1))
  guid=$(python3 -c "import json;print(json.load(open('$src/$f'))['guidDB'])")
  c=$base/content; rm -rf $c; cp -r $src $c
  python3 - "$c/$f" <<'PY'
import sys,re
p=sys.argv[1]; s=open(p).read(); s=re.sub(r'"guidDB": "([^"]+)"', r'"guidDB": "\1-Renamed"', s, count=1); open(p,"w").write(s)
PY
  d=$base/data; rm -rf $d; cp -r $base/data0 $d
  ZONKA_DATA_DIR=$d timeout 120 $Z campaign --seed 7 --matches 1 --content $c > $d/out 2> $d/err
  rc=$?
  [ $rc -eq 124 ] && hangs=$((hangs+1))
  grep -q "   at " $d/err && crashes=$((crashes+1))
  missing=$(python3 - "$base/data0/saves/UserSave.json" "$d/saves/UserSave.json" <<'PY'
import json,sys
a=json.load(open(sys.argv[1])).get("unlockedRewardIds") or []
b=json.load(open(sys.argv[2])).get("unlockedRewardIds") or []
from collections import Counter
ca=Counter(e["guid"] for e in a); cb=Counter(e["guid"] for e in b)
print(sum(max(0, ca[g]-cb[g]) for g in ca))
PY
)
  [ "$missing" != "0" ] && { lost=$((lost+1)); echo "$f: $missing unlock entries lost"; }
  refs=$(grep -rl --include=*.csv --include=*.json "\"$guid\"\|,$guid\|$guid-\|$guid," $c/DB | grep -v "$f" | wc -l)
  ZONKA_DATA_DIR=$d $Z check-data --content $c > $d/check 2>&1
  named=$(grep -c "'$guid'" $d/check)
  [ "$refs" -gt 0 ] && referenced=$((referenced+1))
  [ "$refs" -gt 0 ] && [ "$named" -gt 0 ] && checkReports=$((checkReports+1))
  owned=$(python3 -c "import json;print(sum(1 for e in (json.load(open('$base/data0/saves/UserSave.json')).get('unlockedRewardIds') or []) if e['guid']=='$guid'))")
  echo "$guid: owned $owned, campaign exit $rc, files naming it $refs, check-data lines naming it $named, held msg $(grep -c 'out of play' $d/err $d/zonka.log 2>/dev/null | awk -F: '{s+=$2} END {print s+0}')"
done
echo "renamed-GUID trials: $n rewards, records with unlocks lost $lost, hangs $hangs, stack traces $crashes, referenced GUIDs reported by check-data $checkReports of $referenced"
rm -rf $base
