#!/usr/bin/env python3
"""Namespace = folder for the engine (src/Brenmark), the app (src/Korvane.App) and the packer
(tools/Korvane.Pack), and the engine's tests (tests/Brenmark.Tests).

Run from the repository root on a clean tree: python3 scripts/namespace-by-folder.py
It is mechanical and idempotent: it renames the engine folders whose names clash with a type or a
system namespace (Scene holds Scene, Math would hide System.Math), sets each file's namespace from
its folder, adds the using lines every file of the tree then needs, rewrites qualified names in code
(never in string literals: those are what scripts and files see) and drops `using Brenmark;`.
"""
import os
import re
import subprocess
import sys

# engine folders renamed: a namespace named like a type it holds (Brenmark.Scene.Scene) or like a
# system type (Brenmark.Math hides System.Math inside the engine) cannot be used by simple names
FOLDER_RENAMES = {
    "src/Brenmark/Scene": "src/Brenmark/Scenes",
    "src/Brenmark/Engine": "src/Brenmark/Loop",
    "src/Brenmark/Input": "src/Brenmark/Inputs",
    "src/Brenmark/Settings": "src/Brenmark/Preferences",
    "src/Brenmark/Math": "src/Brenmark/Mathematics",
    "tests/Brenmark.Tests/Scene": "tests/Brenmark.Tests/Scenes",
    "tests/Brenmark.Tests/Input": "tests/Brenmark.Tests/Inputs",
    "tests/Brenmark.Tests/Settings": "tests/Brenmark.Tests/Preferences",
}
# the layers test names the engine's folders
LAYER_NAMES = {"Scene": "Scenes", "Engine": "Loop", "Input": "Inputs", "Settings": "Preferences", "Math": "Mathematics"}
LAYERS_TEST = "tests/Brenmark.Tests/Layering/EngineLayersTests.cs"

# project folder -> root namespace; each file's namespace is the root plus its folder path
PROJECTS = {
    "src/Brenmark": "Brenmark",
    "src/Korvane.App": "Korvane.App",
    "tools/Korvane.Pack": "Korvane.Pack",
    "tests/Brenmark.Tests": "Brenmark.Tests",
}
# projects whose types other files find through the new using lines
EXPORTING = ["src/Brenmark", "src/Korvane.App", "tools/Korvane.Pack"]
SCAN = ["src", "tests", "tools", "bench"]


def cs_files(root):
    for d, dirs, files in os.walk(root):
        dirs[:] = [x for x in dirs if x not in ("bin", "obj")]
        for f in files:
            if f.endswith(".cs"):
                yield os.path.join(d, f)


def segments(text):
    """Splits C# source into (kind, text) parts: code, comment or string."""
    out, i, n, start = [], 0, len(text), 0

    def flush(j, kind="code"):
        nonlocal start
        if j > start:
            out.append((kind, text[start:j]))
        start = j

    while i < n:
        c = text[i]
        if text.startswith("//", i):
            flush(i); j = text.find("\n", i); j = n if j < 0 else j
            flush(j, "comment"); i = j
        elif text.startswith("/*", i):
            flush(i); j = text.find("*/", i + 2); j = n if j < 0 else j + 2
            flush(j, "comment"); i = j
        elif c == '"' or (c in "$@" and re.match(r'[$@]{1,3}"', text[i:i + 4])):
            flush(i)
            m = re.match(r'([$@]*)("+)', text[i:])
            prefix, quotes = m.group(1), m.group(2)
            j = i + len(prefix) + len(quotes)
            if len(quotes) >= 3:  # raw string: ends at the same run of quotes
                k = text.find(quotes, j)
                j = n if k < 0 else k + len(quotes)
            elif len(quotes) == 2 and "@" not in prefix:  # empty string
                pass
            else:
                verbatim = "@" in prefix
                if len(quotes) == 2:  # @"" empty verbatim
                    pass
                else:
                    depth = 0
                    while j < n:
                        ch = text[j]
                        if "$" in prefix and ch == "{":
                            if text.startswith("{{", j): j += 2; continue
                            depth += 1
                        elif "$" in prefix and ch == "}" and depth > 0:
                            depth -= 1
                        elif ch == "\\" and not verbatim:
                            j += 2; continue
                        elif ch == '"' and depth == 0:
                            if verbatim and text.startswith('""', j): j += 2; continue
                            j += 1; break
                        j += 1
            flush(j, "string"); i = j
        elif c == "'":
            flush(i); m = re.match(r"'(\\.[^']*|[^'\\])'", text[i:])
            j = i + (len(m.group(0)) if m else 1)
            flush(j, "string"); i = j
        else:
            i += 1
    flush(n)
    return out


DECL = re.compile(r"\b(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\],.? ]+?)\s+([A-Z]\w*)")


def top_level_types(text):
    """Names of the types a file declares at the top (file-scoped namespace, brace depth 0)."""
    names, depth = [], 0
    for kind, part in segments(text):
        if kind != "code":
            continue
        pos = 0
        for m in re.finditer(r"[{}]|" + DECL.pattern, part):
            tok = m.group(0)
            if tok == "{": depth += 1
            elif tok == "}": depth -= 1
            elif depth == 0 and m.group(1): names.append(m.group(1))
    return names


def namespace_of(path):
    for root, ns in PROJECTS.items():
        if path.startswith(root + "/"):
            rel = os.path.dirname(path[len(root) + 1:])
            return ns + ("." + rel.replace("/", ".") if rel else "")
    return None


def main():
    if subprocess.run(["git", "diff", "--quiet", "HEAD"]).returncode != 0:
        sys.exit("namespace-by-folder: commit or stash your changes first")

    for old, new in FOLDER_RENAMES.items():
        if os.path.isdir(old):
            if os.path.isdir(new):  # merged in from a branch that still had the old name
                for f in os.listdir(old):
                    subprocess.run(["git", "mv", os.path.join(old, f), os.path.join(new, f)], check=True)
            else:
                subprocess.run(["git", "mv", old, new], check=True)

    files = [f for d in SCAN for f in cs_files(d)]
    texts = {f: open(f, encoding="utf-8-sig").read() for f in files}
    bom = {f for f in files if open(f, "rb").read(3) == b"\xef\xbb\xbf"}

    # old namespace of each exported type, before this run changes it
    old_ns, new_ns = {}, {}
    for f in files:
        ns = namespace_of(f)
        if ns is None or not any(f.startswith(p + "/") for p in EXPORTING):
            continue
        m = re.search(r"^namespace\s+([\w.]+)\s*;", texts[f], re.M)
        for t in top_level_types(texts[f]):
            old_ns[t] = m.group(1) if m else ""
            new_ns[t] = ns

    moved = {t for t in new_ns if new_ns[t] != old_ns[t]}
    ident = re.compile(r"\b[A-Z]\w*\b")

    for f in files:
        text = texts[f]
        m = re.search(r"^namespace\s+([\w.]+)\s*;", text, re.M)
        original_ns = m.group(1) if m else ""
        ns = namespace_of(f)
        if ns is not None:
            text = re.sub(r"^namespace\s+[\w.]+\s*;", f"namespace {ns};", text, count=1, flags=re.M)
        m = re.search(r"^namespace\s+([\w.]+)\s*;", text, re.M)
        file_ns = m.group(1) if m else ""

        # qualified names of moved types, in code and doc comments, never in strings
        def qualify(mm):
            chain = mm.group(0).split(".")
            for i in range(1, len(chain)):
                t, prefix = chain[i], ".".join(chain[:i])
                if t not in moved and t + "Attribute" in moved:  # [Brenmark.TemplateIgnore]
                    t += "Attribute"
                if t in moved and old_ns[t] == prefix:
                    return ".".join([new_ns[t]] + chain[i:])
            return mm.group(0)

        text = "".join(re.sub(r"(?<![\w.])(?:Brenmark|Korvane)(?:\.\w+)+", qualify, part) if kind != "string" else part
                       for kind, part in segments(text))

        # the namespaces whose moved types the file names and could see before: through its using
        # lines or the namespaces around it (the engine's own files saw every engine type so)
        def around(name):
            return {".".join(name.split(".")[:i]) for i in range(1, name.count(".") + 2)} if name else set()
        used = set(ident.findall(text))
        used |= {u + "Attribute" for u in used}  # [TemplateIgnore] names TemplateIgnoreAttribute
        before = set(re.findall(r"^using ([\w.]+);", texts[f], re.M)) | around(original_ns)
        needed = {new_ns[t] for t in used & moved if old_ns[t] in before} - around(file_ns)
        # a type of the same name in the file's own namespace wins over a using: nothing to add
        lines = text.split("\n")
        usings = [i for i, l in enumerate(lines) if re.match(r"using [\w.]+;\s*$", l)]
        present = {re.match(r"using ([\w.]+);", lines[i]).group(1) for i in usings}
        add = sorted(needed - present)
        # `using Brenmark;` names nothing once every engine type lives in a folder's namespace
        drop = [i for i in usings if lines[i].strip() in ("using Brenmark;",)] if not any(v == "Brenmark" for v in new_ns.values()) else []
        if add or drop:
            block = [lines[i] for i in usings if i not in drop] + [f"using {u};" for u in add]
            def key(l):
                name = l[6:-1]
                return (0 if name == "System" or name.startswith("System.") else 1, name.lower())
            block = sorted(set(block), key=key)
            if usings:
                first, last = usings[0], usings[-1]
                # aliases and `using static` lines inside the block stay, after the plain ones
                others = [lines[i] for i in range(first, last + 1) if i not in usings and lines[i].strip()]
                lines[first:last + 1] = block + others
            elif block:
                at = next((i for i, l in enumerate(lines) if l.startswith("namespace ")), 0)
                lines[at:at] = block + [""]
            text = "\n".join(lines)
            # a file left without using lines starts at its namespace
            text = re.sub(r"\A\n+", "", text)

        if text != texts[f]:
            with open(f, "w", encoding="utf-8-sig" if f in bom else "utf-8") as out:
                out.write(text)

    if os.path.exists(LAYERS_TEST):
        s = open(LAYERS_TEST, encoding="utf-8").read()
        for old, new in LAYER_NAMES.items():
            s = s.replace(f'"{old}"', f'"{new}"')
        open(LAYERS_TEST, "w", encoding="utf-8").write(s)


if __name__ == "__main__":
    main()
