# The highest xp held by the save of a data folder, main or backup (-1 when neither reads).
import json, sys
saves = sys.argv[1] + "/saves/"
best = -1
for name in ("UserSave.json", "UserSave.json.bak"):
    try:
        best = max(best, json.load(open(saves + name))["xp"])
    except Exception:
        pass
print(best)
