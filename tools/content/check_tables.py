#!/usr/bin/env python3
"""Checks the 24 configuration tables under assets/Res/Configs.

Run from the repository root (or pass the folder):

    python3 tools/content/check_tables.py [assets/Res/Configs]

It checks every row against its record schema (keys, JSON kinds, nested records), then the content rules the
game relies on: fixed rows read by number, references between tables, how task chains end and start, the
tutorial gate, drop lists, weights, level coverage for opponents and towns, town ids that survive the saved
texts, and the language ids the code formats with their argument counts. Exit status 1 on any problem.
"""
import json
import os
import re
import sys

# ----------------------------------------------------------------------------------------------- schemas
INT, FLOAT, BOOL, TEXT, ENUM, VEC = "int", "float", "bool", "text", "enum", "vector"


def LIST(kind):
    return ("list", kind)


def REC(name):
    return ("rec", name)


RECORDS = {
    "RangeValue": [("min", FLOAT), ("max", FLOAT)],
    "WeightValue": [("id", INT), ("weight", INT)],
    "Reward": [("id", INT), ("count", INT)],
    "StringInt": [("key", TEXT), ("value", INT)],
    "RolePool": [("lvDesc", TEXT), ("expCount", INT), ("pool", LIST(INT))],
}

ROLE_RANGES = ["hp", "attack", "alchemy", "mining", "smelt", "mood", "negotiate", "manage", "knowledge"]

# file name -> (key field, schema)
TABLES = {
    "tbmap": ("id", [("id", INT), ("xLimit", VEC), ("yLimit", VEC)]),
    "tbrole": ("Id", [("Id", INT), ("form", INT), ("race", LIST(INT)), ("name", TEXT), ("lv", INT)]
               + [(k, REC("RangeValue")) for k in ROLE_RANGES]
               + [("lvList", LIST(INT)), ("talent", REC("RangeValue")), ("weapon", INT), ("stateValue", INT)]
               + [("personality%d" % i, LIST(INT)) for i in range(1, 7)]
               + [("roleIcon", TEXT), ("petIcon", TEXT), ("desc", TEXT), ("drop", LIST(REC("WeightValue"))),
                  ("energy", INT)]),
    "tbgetrole": ("id", [("id", INT), ("name", TEXT), ("lockArea", TEXT), ("lockLv", INT), ("isOpen", BOOL),
                         ("desc", TEXT), ("rolePoolList", LIST(REC("RolePool")))]),
    "tbgetroletext": ("id", [("id", INT), ("desc", TEXT)]),
    "tbpersonality": ("Id", [("Id", INT), ("lvName", TEXT), ("colorType", INT), ("desc", TEXT),
                             ("porpType", INT), ("factor", FLOAT)]),
    "tbglobalcfg": ("id", [("id", INT), ("value", TEXT)]),
    "tbitem": ("id", [("id", INT), ("name", TEXT), ("quality", INT), ("itemType", ENUM), ("maxCount", INT),
                      ("sunJade", INT), ("moonJade", INT), ("icon", TEXT), ("desc", TEXT)]),
    "tblevel": ("lv", [("lv", INT), ("showLv", TEXT), ("expend", REC("Reward"))]),
    "tblanguage": ("Id", [("Id", INT), ("SimplifiedChinese", TEXT)]),
    "tbcombattitle": ("id", [("id", INT), ("type", ENUM), ("showText", TEXT), ("value", FLOAT)]),
    "tbsound": ("Path", [("Path", TEXT), ("Volume", FLOAT)]),
    "tbnpc": ("id", [("id", INT), ("name", TEXT), ("npcIcon", TEXT), ("ncpType", ENUM),
                     ("stroeItemList", LIST(INT)), ("startTaskList", LIST(INT)), ("collectList", LIST(INT)),
                     ("dialoguePool", LIST(LIST(INT)))]),
    "tbnpclv": ("lv", [("lv", INT), ("needExp", INT), ("desc", TEXT)]),
    "tbtown": ("id", [("id", TEXT), ("name", TEXT), ("desc", TEXT), ("friendLv", INT), ("iconList", LIST(TEXT)),
                      ("npcList", LIST(INT)), ("level", INT)]),
    "tbdialogue": ("id", [("id", INT), ("content", TEXT), ("isNpcSpeaker", BOOL), ("nextId", INT)]),
    "tbmonster": ("id", [("id", INT), ("monsterList", LIST(INT)), ("mapId", TEXT), ("point", TEXT),
                         ("icon", TEXT), ("iconPrefab", TEXT), ("dialogueId", INT), ("npcId", INT),
                         ("UIBg", TEXT), ("ItemBg", TEXT)]),
    "tbtask": ("id", [("id", INT), ("name", TEXT), ("npcId", INT), ("Team", INT), ("type", ENUM),
                      ("monstaersId", INT), ("submitItems", LIST(REC("Reward"))), ("multiple", INT),
                      ("rewardItems", LIST(REC("Reward"))), ("WipeoutMapId", TEXT),
                      ("RewardTownExp", LIST(REC("StringInt"))), ("desc", TEXT), ("Select", TEXT),
                      ("Select2", TEXT), ("Previous", INT), ("nextId", INT), ("autoReceive", BOOL),
                      ("dialogue", INT)]),
    "tbrestrain": ("id", [("id", INT), ("attackRace", INT), ("guardRace", INT), ("rate", FLOAT)]),
    "tbtaskgroup": ("id", [("id", INT), ("isRepeat", BOOL), ("groupName", TEXT), ("Desc", TEXT),
                           ("type", ENUM)]),
    "tbtownlevel": ("lv", [("lv", INT), ("showLv", TEXT), ("expend", INT)]),
    "tbitemdrop": ("Id", [("Id", INT), ("drop", LIST(REC("Reward")))]),
    "tbrolename": ("id", [("id", INT), ("FName", LIST(TEXT)), ("GName", LIST(TEXT))]),
    "tbcollect": ("id", [("id", INT), ("name", TEXT), ("multiple", INT), ("drop", LIST(REC("WeightValue"))),
                         ("time", INT), ("ExpendEnergy", INT), ("lockArea", TEXT), ("lockLv", INT),
                         ("collectType", ENUM), ("areaRoleBg", TEXT), ("areaIcon", TEXT)]),
    "tbfloatbox": ("id", [("id", INT), ("type", ENUM), ("icon", TEXT), ("submitItems", LIST(REC("Reward"))),
                          ("desc", TEXT), ("btn1", TEXT), ("drop", LIST(REC("WeightValue"))), ("text", TEXT),
                          ("btn2", TEXT), ("drop2", LIST(REC("WeightValue"))), ("text2", TEXT)]),
}

# Language ids the code addresses, with the number of arguments it formats them with (the smallest count
# over all callers; a text may not use more placeholders than that).
LANGUAGE_ARGS = {i: 0 for i in list(range(1001, 1057)) + list(range(1060, 1065)) + list(range(1070, 1081))}
LANGUAGE_ARGS.update({1022: 1, 1049: 1, 1051: 5, 1056: 1, 1072: 1, 1074: 2, 1080: 3})
# 1020 is both the Talent attribute name (no argument) and the form-change hint (one argument): stays 0.

SOUND_IDS = (["button", "dadou", "shibai", "jiesuan", "shengji", "shiqu"]
             + ["yidong%d" % i for i in range(1, 6)] + ["xun10%d" % i for i in range(1, 4)])
MUSIC_IDS = ["GameMusic1", "GameMusic2", "GameMusic3", "zhandou"]
GLOBAL_IDS = [1003, 1004, 1025, 1026, 1027, 1028, 1031, 1032, 1033, 1034]

TUTORIAL_GROUP = 203
NONE_PERSONALITY = 1043
CURRENCIES = (101, 102, 103)
ITEM_MAX_ID = 10000
TASK_MONSTER, TASK_SUBMIT, TASK_PET, TASK_DIALOGUE, TASK_KILL, TASK_WIPE, TASK_OBTAIN = range(7)
EVENT_SINGLE, EVENT_MULTIPLE, EVENT_SUBMIT, EVENT_PEDDLER = range(4)
ITEM_TASK_ITEM = 6
MAX_WEIGHT_SUM = (2 ** 31 - 1) // 100


class Checker:
    def __init__(self, folder):
        self.folder = folder
        self.errors = []
        self.t = {}      # file name -> list of rows
        self.by = {}     # file name -> key -> row

    def err(self, where, msg):
        self.errors.append("%s: %s" % (where, msg))

    # ------------------------------------------------------------------------------------------- loading
    def load(self):
        names = sorted(f[:-5] for f in os.listdir(self.folder) if f.endswith(".json"))
        for extra in set(names) - set(TABLES):
            self.err(extra + ".json", "not a table of the game")
        for name, (key, schema) in TABLES.items():
            path = os.path.join(self.folder, name + ".json")
            if not os.path.exists(path):
                self.err(name, "file missing")
                self.t[name], self.by[name] = [], {}
                continue
            with open(path, "rb") as f:
                raw = f.read()
            if raw.startswith(b"\xef\xbb\xbf"):
                self.err(name, "has a byte order mark")
            try:
                rows = json.loads(raw.decode("utf-8"))
            except (UnicodeDecodeError, ValueError) as e:
                self.err(name, "not strict UTF-8 JSON: %s" % e)
                rows = []
            if not isinstance(rows, list):
                self.err(name, "root is not an array")
                rows = []
            self.t[name] = rows
            self.by[name] = {}
            for i, row in enumerate(rows):
                where = "%s[%d]" % (name, i)
                if self.check_record(where, row, schema) and key in row:
                    k = row[key]
                    if k in self.by[name]:
                        self.err(where, "duplicate key %r" % (k,))
                    self.by[name][k] = row

    def check_kind(self, where, value, kind):
        if isinstance(kind, tuple) and kind[0] == "list":
            if not isinstance(value, list):
                return self.err(where, "expected an array") or False
            return all([self.check_kind("%s[%d]" % (where, i), v, kind[1]) for i, v in enumerate(value)])
        if isinstance(kind, tuple) and kind[0] == "rec":
            return self.check_record(where, value, RECORDS[kind[1]])
        if kind == VEC:
            if not isinstance(value, dict):
                return self.err(where, "expected an object with x and y") or False
            return all([self.check_kind(where + "." + c, value.get(c), FLOAT) for c in ("x", "y")])
        if kind in (INT, ENUM):
            ok = isinstance(value, int) and not isinstance(value, bool) and -2 ** 31 <= value < 2 ** 31
        elif kind == FLOAT:
            ok = isinstance(value, (int, float)) and not isinstance(value, bool)
        elif kind == BOOL:
            ok = isinstance(value, bool)
        else:
            ok = isinstance(value, str)
        if not ok:
            self.err(where, "expected %s, found %r" % (kind, value))
        return ok

    def check_record(self, where, row, schema):
        if not isinstance(row, dict):
            self.err(where, "expected an object")
            return False
        ok = True
        for key, kind in schema:
            if key not in row:
                self.err(where, "missing key %r" % key)
                ok = False
            elif not self.check_kind("%s.%s" % (where, key), row[key], kind):
                ok = False
        kinds = dict(schema)
        for key in row:
            source = self.twin_of(key)
            if source is not None and kinds.get(source) in (TEXT, LIST(TEXT)):
                self.check_twin(where, source, row.get(source), key, row[key], kinds[source])
            elif key not in kinds:
                self.err(where, "key %r is not part of the schema" % key)
        # A shown text in Chinese needs its English twin.
        for key, kind in schema:
            if kind in (TEXT, LIST(TEXT)) and self.has_chinese(row.get(key)) and self.english_key(key) not in row:
                self.err(where, "%r has no English (%r)" % (key, self.english_key(key)))
        return ok

    @staticmethod
    def english_key(key):
        return "English" if key == "SimplifiedChinese" else key + "_en"

    @staticmethod
    def twin_of(key):
        if key == "English":
            return "SimplifiedChinese"
        return key[:-3] if key.endswith("_en") else None

    @staticmethod
    def has_chinese(value):
        texts = value if isinstance(value, list) else [value]
        return any(isinstance(t, str) and re.search(r"[\u3400-\u9fff]", t) for t in texts)

    def check_twin(self, where, source, original, key, english, kind):
        """The English twin of a text: the same kind and length, the same placeholders, no Chinese left."""
        if not self.check_kind("%s.%s" % (where, key), english, kind):
            return
        pairs = list(zip(original, english)) if kind != TEXT else [(original, english)]
        if kind != TEXT and len(original or []) != len(english):
            self.err(where, "%r has %d texts, %r %d" % (source, len(original or []), key, len(english)))
        for zh, en in pairs:
            if not isinstance(zh, str):
                continue
            if self.placeholders(zh) != self.placeholders(en):
                self.err(where, "%r and %r differ in placeholders: %r / %r" % (source, key, zh, en))
            # A text may be the same in both (a language's own name, "中文"); otherwise no Chinese is left.
            if self.has_chinese(en) and en != zh:
                self.err(where, "%r still holds Chinese: %r" % (key, en))
            if bool(zh.strip()) != bool(en.strip()):
                self.err(where, "%r and %r: one is empty, the other is not" % (source, key))

    # ------------------------------------------------------------------------------------------- helpers
    def row(self, table, key):
        return self.by[table].get(key)

    def reward_ok(self, where, rid, count=None, allow_roles=True):
        if rid in CURRENCIES or 104 <= rid <= ITEM_MAX_ID:
            if self.row("tbitem", rid) is None:
                self.err(where, "item %d has no row in tbitem" % rid)
        elif rid > ITEM_MAX_ID:
            if not allow_roles:
                self.err(where, "role id %d where only items are credited" % rid)
            elif self.row("tbrole", rid) is None:
                self.err(where, "role %d has no row in tbrole" % rid)
        else:
            self.err(where, "reward id %d is neither a currency, an item nor a role" % rid)
        if count is not None and count <= 0:
            self.err(where, "count %d is not positive" % count)

    def weights_ok(self, where, weights, allow_roles=True):
        if not weights:
            return self.err(where, "empty drop list")
        total = 0
        for w in weights:
            if w["weight"] < 0:
                self.err(where, "negative weight")
            total += w["weight"]
            drop = self.row("tbitemdrop", w["id"])
            if drop is None:
                self.err(where, "drop row %d missing" % w["id"])
            elif not allow_roles:
                for r in drop["drop"]:
                    if r["id"] > ITEM_MAX_ID:
                        self.err(where, "drop row %d pays role %d where only items are credited"
                                 % (w["id"], r["id"]))
        if total <= 0:
            self.err(where, "weights sum to 0")
        if total > MAX_WEIGHT_SUM:
            self.err(where, "weight sum %d overflows the draw" % total)

    @staticmethod
    def placeholders(text):
        return {int(m) for m in re.findall(r"(?<!\{)\{(\d+)[^}]*\}", text.replace("{{", "").replace("}}", ""))}

    # ------------------------------------------------------------------------------------------- rules
    def check_fixed_rows(self):
        if self.row("tbmap", 1) is None:
            self.err("tbmap", "row 1 missing")
        else:
            m = self.row("tbmap", 1)
            for axis in ("xLimit", "yLimit"):
                if m[axis]["x"] >= m[axis]["y"]:
                    self.err("tbmap[1]", "%s lowest is not below highest" % axis)
        name = self.row("tbrolename", 1001)
        if name is None:
            self.err("tbrolename", "row 1001 missing")
        elif not name["FName"] or not name["GName"]:
            self.err("tbrolename[1001]", "empty name part list")
        if self.row("tbpersonality", NONE_PERSONALITY) is None:
            self.err("tbpersonality", "row %d (no personality) missing" % NONE_PERSONALITY)
        for i in GLOBAL_IDS:
            if self.row("tbglobalcfg", i) is None:
                self.err("tbglobalcfg", "row %d missing" % i)
        for i, n in LANGUAGE_ARGS.items():
            row = self.row("tblanguage", i)
            if row is None:
                self.err("tblanguage", "text %d missing" % i)
                continue
            for column in ("SimplifiedChinese", "English"):
                used = self.placeholders(row.get(column) or "")
                if used and max(used) >= n:
                    self.err("tblanguage[%d]" % i, "%s uses {%d} but the code passes %d argument(s)" % (column, max(used), n))
        for s in SOUND_IDS + MUSIC_IDS:
            if self.row("tbsound", s) is None:
                self.err("tbsound", "sound %r missing" % s)
        for c in CURRENCIES:
            if self.row("tbitem", c) is None:
                self.err("tbitem", "currency %d has no row" % c)
        if not self.t["tbtown"]:
            self.err("tbtown", "no towns")

    def check_globals(self):
        g = {k: r["value"] for k, r in self.by["tbglobalcfg"].items()}
        try:
            float(g[1003]); float(g[1004]); float(g[1031])
            for k in (1026, 1027, 1028, 1032):
                int(g[k])
            for piece in g[1025].split("|"):
                a, b = piece.split(",")[:2]
                self.reward_ok("tbglobalcfg[1025]", int(a), int(b))
            x, y = [float(v) for v in g[1033].split(",")[:2]]
            a, b, c = [int(v) for v in g[1034].split(",")[:3]]
        except (KeyError, ValueError, IndexError) as e:
            return self.err("tbglobalcfg", "unreadable value: %s" % e)
        m = self.row("tbmap", 1)
        if m and not (m["xLimit"]["x"] <= x <= m["xLimit"]["y"] and m["yLimit"]["x"] <= y <= m["yLimit"]["y"]):
            self.err("tbglobalcfg[1033]", "start position outside the map limits")
        if a <= 0 or c <= 0:
            self.err("tbglobalcfg[1034]", "mileage values must be positive")
        item = self.row("tbitem", b)
        if item is None or not 104 <= b <= ITEM_MAX_ID:
            self.err("tbglobalcfg[1034]", "feed item %d is not a bag item" % b)
        start = self.row("tbtask", int(g[1032]))
        if start is None:
            self.err("tbglobalcfg[1032]", "first main task %s missing" % g[1032])
        else:
            self.check_start(start)

    def check_start(self, start):
        # the main screen starts this task on a new save; the home panel appears once group 203 has a
        # completed task, and the battle screen needs a human role early
        group = self.row("tbtaskgroup", start["Team"])
        if group is None or group["type"] != 1:
            self.err("tbtask[%d]" % start["id"], "first main task is not in a Main group")
        if start["Team"] != TUTORIAL_GROUP:
            self.err("tbtask[%d]" % start["id"], "first main task is not in the tutorial group %d" % TUTORIAL_GROUP)
        humans = [r for r in start["rewardItems"]
                  if r["id"] > ITEM_MAX_ID and (self.row("tbrole", r["id"]) or {}).get("form") == 1]
        if not humans:
            self.err("tbtask[%d]" % start["id"], "first task does not reward a human role")

    def check_roles(self):
        for rid, r in self.by["tbrole"].items():
            w = "tbrole[%d]" % rid
            if rid <= ITEM_MAX_ID:
                self.err(w, "role ids must be above %d" % ITEM_MAX_ID)
            if r["form"] not in (0, 1):
                self.err(w, "form must be 0 or 1")
            if not r["race"] or any(x not in range(5) for x in r["race"]):
                self.err(w, "race list empty or outside 0..4")
            for i in range(1, 7):
                ps = r["personality%d" % i]
                if not ps:
                    self.err(w, "personality%d empty" % i)
                for p in ps:
                    if self.row("tbpersonality", p) is None:
                        self.err(w, "personality %d missing" % p)
            if r["energy"] <= 0:
                self.err(w, "energy must be positive")
            if r["attack"]["min"] <= 0 or r["hp"]["min"] <= 0:
                self.err(w, "attack and hp must be positive")
            if not r["lvList"] or any(a not in range(9) for a in r["lvList"]):
                self.err(w, "lvList must name attributes 0..8")
            lv = self.row("tblevel", r["lv"])
            if lv is None:
                self.err(w, "level %d has no tblevel row" % r["lv"])
            if r["talent"]["min"] <= 0:
                self.err(w, "talent must be positive")
            if r["form"] == 1 and not r["roleIcon"]:
                self.err(w, "human without roleIcon")
            if r["form"] == 0 and not r["petIcon"]:
                self.err(w, "spirit beast without petIcon")
            self.weights_ok(w + ".drop", r["drop"])

    def check_items(self):
        for iid, it in self.by["tbitem"].items():
            w = "tbitem[%d]" % iid
            if not (iid in CURRENCIES or 104 <= iid <= ITEM_MAX_ID):
                self.err(w, "item id out of range")
            if it["itemType"] not in range(9):
                self.err(w, "unknown item type")
            if not it["icon"]:
                self.err(w, "no icon")
        for did, d in self.by["tbitemdrop"].items():
            if not d["drop"]:
                self.err("tbitemdrop[%d]" % did, "pays nothing")
            for r in d["drop"]:
                self.reward_ok("tbitemdrop[%d]" % did, r["id"], r["count"])

    def check_levels(self):
        lvs = sorted(self.by["tblevel"])
        if lvs != list(range(1, len(lvs) + 1)):
            self.err("tblevel", "levels must run 1..N without gaps")
        for lv, row in self.by["tblevel"].items():
            self.reward_ok("tblevel[%d]" % lv, row["expend"]["id"], row["expend"]["count"], allow_roles=False)
        tl = sorted(self.by["tbtownlevel"])
        if not tl or tl != list(range(tl[0], tl[0] + len(tl))):
            self.err("tbtownlevel", "town levels must be consecutive")
        if self.row("tbnpclv", 1) is None:
            self.err("tbnpclv", "row 1 missing (every NPC is level 1)")
        for t in range(5):
            if not [c for c in self.t["tbcombattitle"] if c["type"] == t]:
                self.err("tbcombattitle", "no title for combat type %d" % t)
        for r in self.t["tbrestrain"]:
            if r["attackRace"] not in range(5) or r["guardRace"] not in range(5):
                self.err("tbrestrain[%d]" % r["id"], "race outside 0..4")
        for p in self.t["tbpersonality"]:
            if p["Id"] != NONE_PERSONALITY and p["porpType"] not in range(10):
                self.err("tbpersonality[%d]" % p["Id"], "porpType must be an attribute 0..9")
            if p["Id"] == NONE_PERSONALITY and p["porpType"] in range(16):
                self.err("tbpersonality[%d]" % p["Id"], "the empty personality must change no attribute")

    def check_towns(self):
        seen_npcs = set()
        for tid, t in self.by["tbtown"].items():
            w = "tbtown[%s]" % tid
            if not re.fullmatch(r"[A-Za-z][A-Za-z0-9_]*", tid) or tid.lower() in ("true", "false"):
                self.err(w, "town id must be a plain name (letters first, no separators, not a boolean)")
            if not t["npcList"]:
                self.err(w, "town without NPCs")
            for n in t["npcList"]:
                if self.row("tbnpc", n) is None:
                    self.err(w, "NPC %d missing" % n)
                seen_npcs.add(n)
        for nid, n in self.by["tbnpc"].items():
            w = "tbnpc[%d]" % nid
            if nid not in seen_npcs:
                self.err(w, "NPC stands in no town")
            pool = n["dialoguePool"]
            if len(pool) < 2 or not pool[1]:
                self.err(w, "dialogue pool needs a non-empty entry at index 1")
            for entry in pool:
                for d in entry:
                    if self.row("tbdialogue", d) is None:
                        self.err(w, "dialogue %d missing" % d)
            for s in n["startTaskList"]:
                task = self.row("tbtask", s)
                if task is None:
                    self.err(w, "start task %d missing" % s)
                elif task["type"] == TASK_PET:
                    self.err(w, "offers a Pet task")
            if n["ncpType"] == 2 and not n["collectList"]:
                self.err(w, "collection NPC without sites")
            for c in n["collectList"]:
                if self.row("tbcollect", c) is None:
                    self.err(w, "collection site %d missing" % c)
        # levels shown: base level + every town experience reward that can land on the town
        self.max_town_lv = {}
        for tid, t in self.by["tbtown"].items():
            gains = sum(1 for task in self.t["tbtask"] for e in task["RewardTownExp"] if e["key"] == tid)
            self.max_town_lv[tid] = gains
            top = t["level"] + gains
            for lv in range(t["level"], top + 1):
                if self.row("tbtownlevel", lv) is None:
                    self.err("tbtown[%s]" % tid, "shown level %d has no tbtownlevel row" % lv)
            for lv in range(1, gains + 1):
                if self.row("tbtownlevel", lv) is None:
                    self.err("tbtown[%s]" % tid, "gained level %d has no tbtownlevel row" % lv)

    def check_dialogues(self):
        for did, d in self.by["tbdialogue"].items():
            seen, cur = set(), d
            while cur is not None and cur["nextId"] > 0:
                if cur["id"] in seen:
                    self.err("tbdialogue[%d]" % did, "dialogue loops")
                    break
                seen.add(cur["id"])
                nxt = self.row("tbdialogue", cur["nextId"])
                if nxt is None:
                    self.err("tbdialogue[%d]" % cur["id"], "next line %d missing" % cur["nextId"])
                cur = nxt
            if not d["content"]:
                self.err("tbdialogue[%d]" % did, "empty line")

    def check_monsters(self):
        for mid, m in self.by["tbmonster"].items():
            w = "tbmonster[%d]" % mid
            if self.row("tbfloatbox", mid) is not None:
                self.err(w, "shares its id with a floating box (taps would mix them up)")
            if not m["monsterList"]:
                self.err(w, "empty ladder")
            town = self.row("tbtown", m["mapId"])
            if town is None:
                self.err(w, "town %r missing" % m["mapId"])
            for oid in m["monsterList"]:
                r = self.row("tbrole", oid)
                if r is None:
                    self.err(w, "opponent %d missing" % oid)
                elif town is not None:
                    top = r["lv"] + 10 * self.max_town_lv.get(m["mapId"], 0)
                    if self.row("tblevel", top) is None:
                        self.err(w, "opponent %d can reach level %d, which tblevel lacks" % (oid, top))
            if not m["point"]:
                self.err(w, "no spawn point")
            if not m["iconPrefab"] and not m["icon"]:
                self.err(w, "generic figure without icon")
            if m["npcId"] > 0:
                if self.row("tbnpc", m["npcId"]) is None:
                    self.err(w, "NPC %d missing" % m["npcId"])
                if self.row("tbdialogue", m["dialogueId"]) is None:
                    self.err(w, "dialogue %d missing" % m["dialogueId"])

    def check_tasks(self):
        kinds = set()
        for tid, t in self.by["tbtask"].items():
            w = "tbtask[%d]" % tid
            kinds.add(t["type"])
            group = self.row("tbtaskgroup", t["Team"])
            if group is None:
                self.err(w, "group %d missing" % t["Team"])
            if self.row("tbnpc", t["npcId"]) is None:
                self.err(w, "NPC %d missing" % t["npcId"])
            if t["type"] not in (TASK_MONSTER, TASK_SUBMIT, TASK_DIALOGUE, TASK_KILL, TASK_WIPE, TASK_OBTAIN):
                self.err(w, "task type %d cannot run" % t["type"])
            if t["type"] in (TASK_MONSTER, TASK_KILL, TASK_WIPE) and self.row("tbmonster", t["monstaersId"]) is None:
                self.err(w, "monster %d missing" % t["monstaersId"])
            if t["type"] == TASK_WIPE and self.row("tbtown", t["WipeoutMapId"]) is None:
                self.err(w, "wipe-out town %r missing" % t["WipeoutMapId"])
            if t["type"] in (TASK_SUBMIT, TASK_OBTAIN) and not t["submitItems"]:
                self.err(w, "item task without items")
            ids = [s["id"] for s in t["submitItems"]]
            if len(ids) != len(set(ids)):
                self.err(w, "repeated id in the submit list")
            for s in t["submitItems"]:
                self.reward_ok(w + ".submitItems", s["id"], s["count"], allow_roles=False)
            for r in t["rewardItems"]:
                self.reward_ok(w + ".rewardItems", r["id"], r["count"])
            for e in t["RewardTownExp"]:
                if self.row("tbtown", e["key"]) is None:
                    self.err(w, "town %r missing" % e["key"])
                if group is not None and group["isRepeat"]:
                    self.err(w, "repeatable group raises town levels without end")
            if t["type"] == TASK_DIALOGUE and self.row("tbdialogue", t["dialogue"]) is None:
                self.err(w, "dialogue %d missing" % t["dialogue"])
            # a battle, a placed monster or a wipe-out opens its own reward window: paying task rewards there
            # would collide with it (one reward window at a time)
            if t["type"] in (TASK_MONSTER, TASK_KILL, TASK_WIPE) and t["rewardItems"]:
                self.err(w, "battle-bound task pays rewards through a second reward window")
            if t["Previous"] > 0 and self.row("tbtask", t["Previous"]) is None:
                self.err(w, "previous task %d missing" % t["Previous"])
            nxt = t["nextId"]
            if nxt == 0:
                self.err(w, "next id 0 is looked up; end a chain with a negative id")
            if nxt >= 0:
                n = self.row("tbtask", nxt)
                if n is None:
                    self.err(w, "next task %d missing" % nxt)
                else:
                    if n["Team"] == t["Team"] and nxt <= tid:
                        self.err(w, "ids must grow along a chain")
                    if n["autoReceive"]:
                        self.check_follow_up(w, t, n)
        for k, name in ((TASK_MONSTER, "Monster"), (TASK_SUBMIT, "SubmitItem"), (TASK_DIALOGUE, "Dialogue"),
                        (TASK_KILL, "KillMonster"), (TASK_WIPE, "WipedOut"), (TASK_OBTAIN, "ObtainItem")):
            if k not in kinds:
                self.err("tbtask", "no %s task" % name)
        for gid in self.by["tbtaskgroup"]:
            if not [t for t in self.t["tbtask"] if t["Team"] == gid]:
                self.err("tbtaskgroup[%d]" % gid, "group without tasks")
        # every chain, also one that runs on into another group, ends on a negative next id
        for tid, t in self.by["tbtask"].items():
            seen, cur = set(), t
            while cur is not None and cur["nextId"] >= 0:
                if cur["id"] in seen:
                    self.err("tbtask[%d]" % tid, "task chain loops")
                    break
                seen.add(cur["id"])
                cur = self.row("tbtask", cur["nextId"])

    def check_follow_up(self, w, done, nxt):
        # the follow-up starts inside the completion of the first task; a follow-up that waits for the same
        # event as the one just handled would be completed by that very event
        same = {TASK_DIALOGUE: (TASK_DIALOGUE,), TASK_KILL: (TASK_KILL, TASK_WIPE), TASK_WIPE: (TASK_KILL, TASK_WIPE),
                TASK_SUBMIT: (TASK_SUBMIT, TASK_OBTAIN), TASK_OBTAIN: (TASK_SUBMIT, TASK_OBTAIN)}
        if nxt["type"] in same.get(done["type"], ()):
            self.err(w, "auto follow-up %d listens to the event that completed this task" % nxt["id"])
        # monster and wipe-out tasks close the windows of the common layer: never right after a battle
        if done["type"] in (TASK_KILL, TASK_WIPE) and nxt["type"] in (TASK_MONSTER, TASK_WIPE):
            self.err(w, "auto follow-up %d would close the battle window" % nxt["id"])

    def check_collects(self):
        kinds = set()
        for cid, c in self.by["tbcollect"].items():
            w = "tbcollect[%d]" % cid
            kinds.add(c["collectType"])
            if c["collectType"] not in range(5):
                self.err(w, "unknown collection kind")
            if c["time"] <= 0 or c["ExpendEnergy"] <= 0:
                self.err(w, "time and energy per cycle must be positive")
            self.weights_ok(w + ".drop", c["drop"])
            if c["lockArea"] and self.row("tbtown", c["lockArea"]) is None:
                self.err(w, "lock town %r missing" % c["lockArea"])
        if kinds != set(range(5)):
            self.err("tbcollect", "collection kinds missing: %s" % sorted(set(range(5)) - kinds))

    def check_recruitment(self):
        for aid, a in self.by["tbgetrole"].items():
            w = "tbgetrole[%d]" % aid
            if self.row("tbtown", a["lockArea"]) is None:
                self.err(w, "lock town %r missing" % a["lockArea"])
            if not a["rolePoolList"]:
                self.err(w, "no pools")
            for i, p in enumerate(a["rolePoolList"]):
                if not p["pool"]:
                    self.err(w, "pool %d empty" % i)
                if p["expCount"] < 1:
                    self.err(w, "pool %d needs expCount >= 1" % i)
                for rid in p["pool"]:
                    if self.row("tbrole", rid) is None:
                        self.err(w, "role %d missing" % rid)

    def check_boxes(self):
        types = set()
        for bid, b in self.by["tbfloatbox"].items():
            w = "tbfloatbox[%d]" % bid
            types.add(b["type"])
            single = b["type"] == EVENT_SINGLE
            self.weights_ok(w + ".drop", b["drop"], allow_roles=not single)
            if b["btn2"]:
                self.weights_ok(w + ".drop2", b["drop2"])
            if not single and not b["btn1"]:
                self.err(w, "window without a first button")
            if b["type"] == EVENT_SUBMIT:
                if not b["submitItems"]:
                    self.err(w, "submit box asks for nothing")
                for s in b["submitItems"]:
                    self.reward_ok(w, s["id"], s["count"], allow_roles=False)
            if b["type"] == EVENT_PEDDLER:
                if not b["submitItems"]:
                    self.err(w, "peddler asks for no role")
                for s in b["submitItems"]:
                    if self.row("tbrole", s["id"]) is None:
                        self.err(w, "peddler asks for unknown role %d" % s["id"])
        if types != set(range(4)):
            self.err("tbfloatbox", "box types missing: %s" % sorted(set(range(4)) - types))

    def run(self):
        self.load()
        if self.errors:
            return self.errors
        self.check_fixed_rows()
        self.check_globals()
        self.check_roles()
        self.check_items()
        self.check_levels()
        self.check_towns()
        self.check_dialogues()
        self.check_monsters()
        self.check_tasks()
        self.check_collects()
        self.check_recruitment()
        self.check_boxes()
        return self.errors


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "..", "assets", "Res", "Configs")
    errors = Checker(folder).run()
    for e in errors:
        print(e)
    print("%d problem(s)" % len(errors) if errors else "tables OK")
    return 1 if errors else 0


if __name__ == "__main__":
    sys.exit(main())
