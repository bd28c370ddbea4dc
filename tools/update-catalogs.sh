#!/usr/bin/env bash
# Re-extracts every translatable text and merges it into each language's catalogs:
#   domain "Quillbash"   - the calls of T._, T._n, T._p, T._pn (and TTag) in src/Game and src/Desktop
#   domain "GameObjects" - the texts of the data assets and widgets, collected by `zonka strings`
# Templates go to content/locale/<domain>.pot; each content/locale/<lang>/LC_MESSAGES/<domain>.po
# is merged with its template (new texts arrive untranslated, changed ones marked fuzzy) and
# compiled to the .mo beside it. Needs the gettext tools (xgettext, msgmerge, msgfmt).
#
#   tools/update-catalogs.sh            update every language
#   tools/update-catalogs.sh --new de   also start a catalog for a new language
set -euo pipefail
cd "$(dirname "$0")/.."

locale=content/locale
new_lang=""
if [ "${1:-}" = "--new" ]; then new_lang="${2:?usage: tools/update-catalogs.sh [--new LANG]}"; fi
for tool in xgettext msgmerge msgattrib msgfmt msginit; do
    command -v "$tool" >/dev/null || { echo "update-catalogs: '$tool' is missing (install gettext)" >&2; exit 1; }
done

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
keywords=(--keyword=_ --keyword=_n:1,2 --keyword=_p:1c,2 --keyword=_pn:1c,2,3)
common=(--language=C# --from-code=UTF-8 --package-name="Zonka fury" --msgid-bugs-address=support@zonka.example --sort-output --add-comments=TRANSLATORS: "${keywords[@]}")

dotnet build -c Release src/Desktop/Desktop.csproj >/dev/null
dotnet run -c Release --no-build --project src/Desktop -- strings --short-calls --out "$tmp/GameObjects.cs"

find src/Game src/Desktop -name '*.cs' -not -path '*/obj/*' -not -path '*/bin/*' | LC_ALL=C sort >"$tmp/files"
xgettext "${common[@]}" --add-location=file --files-from="$tmp/files" -o "$tmp/Quillbash.pot"
xgettext "${common[@]}" --no-location "$tmp/GameObjects.cs" -o "$tmp/GameObjects.pot"

mkdir -p "$locale"
for domain in Quillbash GameObjects; do
    # The creation date alone changes at every run; keep the old template when nothing else did.
    if [ -f "$locale/$domain.pot" ] && diff -q <(grep -v '^"POT-Creation-Date:' "$locale/$domain.pot") \
        <(grep -v '^"POT-Creation-Date:' "$tmp/$domain.pot") >/dev/null; then
        continue
    fi
    cp "$tmp/$domain.pot" "$locale/$domain.pot"
done

if [ -n "$new_lang" ]; then
    mkdir -p "$locale/$new_lang/LC_MESSAGES"
    for domain in Quillbash GameObjects; do
        po="$locale/$new_lang/LC_MESSAGES/$domain.po"
        if [ ! -f "$po" ]; then
            msginit --no-translator --locale="$new_lang" --input="$locale/$domain.pot" --output-file="$po"
            sed -i "s/charset=[A-Za-z0-9-]*/charset=UTF-8/" "$po"
        fi
    done
fi

status=0
for po in "$locale"/*/LC_MESSAGES/*.po; do
    [ -f "$po" ] || continue
    domain="$(basename "$po" .po)"
    msgmerge --quiet --update --backup=none --sort-output "$po" "$locale/$domain.pot"
    msgattrib --no-obsolete -o "$po" "$po"
    printf '%s: ' "$po"
    msgfmt --check --statistics -o "${po%.po}.mo" "$po" 2>&1 || status=1
done
exit "$status"
