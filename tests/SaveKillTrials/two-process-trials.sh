#!/usr/bin/env bash
# Two games on one data folder: the first plays the campaign, the second starts while it runs
# (every other trial after zonka.lock was deleted). The second must refuse (exit 3), and after the
# first is killed the stored record holds at least the progress the first reported.
root="$(cd "$(dirname "$0")/../.." && pwd)"
# Needs a Release build first: dotnet build -c Release src/Desktop
Z="dotnet $root/src/Desktop/bin/Release/net10.0/zonka.dll"
trials=${1:-20}
refused=0; let_in=0; lost=0; hangs=0; crashes=0
for i in $(seq 1 $trials); do
  d=$(mktemp -d /tmp/zonka-2p-XXXX)
  ZONKA_DATA_DIR=$d $Z campaign --seed $i > $d/a.out 2> $d/a.err &
  a=$!
  # wait until the first has saved at least once
  for k in $(seq 1 200); do grep -q "^match" $d/a.out 2>/dev/null && break; sleep 0.05; done
  deleted=no
  if [ $((i % 2)) -eq 1 ]; then rm -f $d/zonka.lock; deleted=yes; fi
  ZONKA_DATA_DIR=$d timeout 60 $Z campaign --seed 99 --matches 3 > $d/b.out 2> $d/b.err
  rc=$?
  [ $rc -eq 124 ] && hangs=$((hangs+1))
  grep -q "   at " $d/b.err $d/a.err && crashes=$((crashes+1))
  if [ $rc -eq 3 ]; then refused=$((refused+1)); else let_in=$((let_in+1)); echo "trial $i: second game exit $rc (deleted lock: $deleted)"; fi
  sleep 0.$((RANDOM % 9 + 1))
  kill -9 $a 2>/dev/null; wait $a 2>/dev/null
  reported=$(grep -o "xp +[0-9]*" $d/a.out | awk '{s+=substr($2,2)} END {print s+0}')
  stored=$(python3 "$root/tests/SaveKillTrials/stored-xp.py" "$d")
  if [ "$stored" -lt "$reported" ]; then lost=$((lost+1)); echo "trial $i: LOST progress: stored xp $stored < reported $reported"; fi
  rm -rf $d
done
echo "two-process trials: $trials (deleted lock in $(( (trials+1)/2 ))), second refused $refused, let in $let_in, records lost $lost, hangs $hangs, stack traces $crashes"
