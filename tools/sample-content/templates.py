#!/usr/bin/env python3
"""Writes the window templates and scenes of the sample packages (content/packages) as engine JSON.

Run from the repository root: python3 tools/sample-content/templates.py
Design size 1920x1080; every panel uses the built-in rounded sprite, sliced."""
import json
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "packages")
ROUND = {"asset": "UI/Sprites/round"}
CIRCLE = {"asset": "Assets/Platform/Lobby/Sprites/circle.png"}


def circle_png(size=128):
    """A white disc with a one-pixel soft edge."""
    rows = []
    c = (size - 1) / 2
    for y in range(size):
        row = bytearray([0])
        for x in range(size):
            d = math.hypot(x - c, y - c)
            a = max(0.0, min(1.0, c - d + 0.5))
            row += bytes([255, 255, 255, int(a * 255 + 0.5)])
        rows.append(bytes(row))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b""))


class Ids:
    def __init__(self):
        self.n = 0

    def next(self):
        self.n += 1
        return self.n


ids = Ids()


def rt(amin=(0.5, 0.5), amax=None, size=(100, 100), pos=(0, 0), pivot=(0.5, 0.5)):
    amax = amax or amin
    return {"anchorMin": list(amin), "anchorMax": list(amax), "pivot": list(pivot),
            "sizeDelta": list(size), "anchoredPosition": list(pos)}


FULL = dict(amin=(0, 0), amax=(1, 1))


def full(size=(0, 0), pos=(0, 0)):
    return rt((0, 0), (1, 1), size, pos)


def node(name, rect, comps=(), children=(), active=True):
    n = {"name": name, "id": ids.next(), "active": active, "layer": 5,
         "transform": {"type": "RectTransform", "id": ids.next(), "fields": rect},
         "components": [], "children": list(children)}
    for c in comps:
        c = dict(c)
        c["id"] = ids.next()
        n["components"].append(c)
    return n


def comp_id(n, type_name):
    return next(c["id"] for c in n["components"] if c["type"] == type_name)


def disc(color, raycast=False):
    return {"type": "Image", "fields": {"color": color, "raycastTarget": raycast, "sprite": CIRCLE, "type": "Simple"}}


def image(color, sprite=True, raycast=False):
    f = {"color": color, "raycastTarget": raycast}
    if sprite:
        f["sprite"] = ROUND
        f["type"] = "Sliced"
    return {"type": "Image", "fields": f}


def text(t, size, color="#FFFFFF", align="MiddleCenter", bold=False):
    f = {"text": t, "fontSize": size, "color": color, "alignment": align, "raycastTarget": False}
    if bold:
        f["fontStyle"] = "Bold"
    return {"type": "Text", "fields": f}


LANG = {"type": "TextLang", "fields": {}}


def label(name, key, size, rect, color="#FFFFFF", align="MiddleCenter", bold=False, lang=True):
    comps = [text(key, size, color, align, bold)]
    if lang:
        comps.append(LANG)
    return node(name, rect, comps)


def button(name, rect, color, key=None, size=36, txt_color="#FFFFFF", lang=True, children=(), shine=True):
    kids = []
    if shine:
        kids.append(node("shine", rt((0, 0.5), (1, 1), (-16, -8), (0, -4)), [image([1, 1, 1, 0.12])]))
    if key is not None:
        kids.append(label("Text", key, size, full(), txt_color, bold=True, lang=lang))
    kids.extend(children)
    return node(name, rect, [image(color, raycast=True), {"type": "Button", "fields": {}}], kids)


def invoker(btn, handler, sound="clickBtn_OK", lock="LockSelf", lock_time=0.5):
    return {"button": {"ref": btn["id"]}, "luaCallbackName": handler, "luaCallbackParam": btn["name"],
            "audioName": "Lobby/Audios/" + sound + ".ogg", "lockType": lock, "lockTime": lock_time}


def inject(name, target, comp=None):
    return {"name": name, "value": {"ref": comp_id(target, comp) if comp else target["id"]}}


def popup(*items):
    return {"type": "CViewPopUP", "fields": {"popUpItems": [
        {"index": 0, "objOperationObject": {"ref": obj["id"]}, "eType": kind, "eEaseType": ease,
         "fStartTime": 0, "fDurationTime": dur, "fStartValue": start, "fEndValue": 1,
         "playType": "StartAndEnd", "bHidePlayReverse": True}
        for obj, kind, ease, dur, start in items]}}


def backdrop():
    return [
        node("bg", full(), [image("#0C1424", sprite=False, raycast=True)]),
        node("top", rt((0.5, 1), size=(1920, 420), pos=(0, 0), pivot=(0.5, 1)), [image([0.16, 0.27, 0.47, 0.35], sprite=False)]),
        node("topEdge", rt((0.5, 1), size=(1920, 2), pos=(0, -420), pivot=(0.5, 1)), [image([0.91, 0.71, 0.35, 0.25], sprite=False)]),
        node("band", rt((0.5, 0), size=(1920, 330), pos=(0, 0), pivot=(0.5, 0)), [image([0.02, 0.04, 0.09, 0.6], sprite=False)]),
    ]


def logo(y, size=168):
    return node("logo", rt(size=(1400, 220), pos=(0, y)), [], [
        node("shadow", full(pos=(6, -6)), [text("MIRTA", size, [0, 0, 0, 0.45], bold=True)]),
        node("text", full(), [text("MIRTA", size, "#F3D18B", bold=True)]),
    ])


def notice():
    return label("notice", "Notice", 22, rt((0.5, 0), size=(1800, 80), pos=(0, 30), pivot=(0.5, 0)), [0.62, 0.67, 0.76, 1])


def lua_wnd(lua_file, injections, invokers, escape=True, audio=True):
    return {"type": "LuaWnd", "fields": {
        "luaFile": lua_file, "orderInLayer": "UINormal", "escapeClose": escape, "isAudio": audio,
        "injectionObjects": injections, "injectionStrings": [], "buttonInvokers": invokers}}


def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")


# ------------------------------------------------------------------ login


def login():
    placeholder = node("Placeholder", full((-48, 0)), [text("", 32, "#6E7A8E", "MiddleLeft")])
    field_text = node("Text", full((-48, 0)), [text("", 34, "#F2F5FA", "MiddleLeft")])
    field = node("inputAccount", rt(size=(600, 88), pos=(0, 10)), [image("#6B5633", raycast=True)],
                 [node("inner", full((-4, -4)), [image("#0E1420")]), placeholder, field_text])
    field["components"].append({"type": "InputField", "id": ids.next(), "fields": {
        "textComponent": {"ref": comp_id(field_text, "Text")}, "placeholder": {"ref": comp_id(placeholder, "Text")},
        "characterLimit": 24}})
    btn = button("btnLogin", rt(size=(600, 100), pos=(0, -130)), "#C8923E", "Login_Button", 40, "#FFF6E0")
    panel = node("panel", rt((0.5, 0.5), size=(760, 460), pos=(0, -190)), [image("#222B3A", raycast=True)], [
        node("header", rt((0, 1), (1, 1), (0, 96), (0, -48)), [image("#2C3850")]),
        label("title", "Login_Title", 40, rt((0, 1), (1, 1), (-80, 90), (0, -45)), "#FFF4DC", bold=True),
        label("account", "Login_Account", 28, rt((0.5, 0.5), size=(600, 40), pos=(0, 84)), "#9AA4B4", "MiddleLeft"),
        field, btn,
    ])
    version = node("txtVersion", rt((1, 0), size=(300, 40), pos=(-170, 110)), [text("", 24, "#7D889C", "MiddleRight")])
    subtitle = label("subtitle", "Game_Subtitle", 40, rt(size=(1200, 60), pos=(0, 150)), "#C9D6EE")
    line = node("line", rt(size=(520, 3), pos=(0, 110)), [image([0.91, 0.71, 0.35, 0.6], sprite=False)])
    root = node("LoginUI", full(), [], backdrop() + [logo(290), subtitle, line, panel, version, notice()])
    root["components"] = [
        dict(popup((panel, "Scale", "OutBack", 0.25, 0.8)), id=ids.next()),
        dict(lua_wnd("Lobby.UI.LoginUI",
                     [inject("inputAccount", field, "InputField"), inject("txtPlaceholder", placeholder, "Text"),
                      inject("txtVersion", version, "Text")],
                     [invoker(btn, "OnClickLogin", lock_time=1.0)], escape=False, audio=False), id=ids.next()),
    ]
    return root


# ------------------------------------------------------------------ lobby


def feature_button(name, key, y, color):
    return button(name, rt((0.5, 1), size=(420, 96), pos=(0, y)), color, key, 34)


def lobby():
    avatar = node("avatar", rt((0, 0.5), size=(96, 96), pos=(80, 0)), [disc("#C8923E")], [
        node("inner", full((-10, -10)), [disc("#1B2436")]),
        node("initial", full(), [text("M", 52, "#F3D18B", bold=True)]),
    ])
    name = node("txtName", rt((0, 0.5), size=(520, 56), pos=(420, 16)), [text("", 38, "#FFF4DC", "MiddleLeft", True)])
    gid = node("txtId", rt((0, 0.5), size=(240, 40), pos=(280, -28)), [text("", 24, "#8E9AB0", "MiddleLeft")])
    online = node("online", rt((0, 0.5), size=(110, 36), pos=(470, -28)), [image([0.24, 0.6, 0.35, 0.9])],
                  [label("Text", "Lobby_Online", 22, full(), "#FFFFFF")])
    lang_btn = button("btnLanguage", rt((1, 0.5), size=(150, 72), pos=(-110, 0)), "#3A4A6B", None, shine=False)
    lang_txt = node("Text", full(), [text("", 30, "#FFFFFF", bold=True)])
    lang_btn["children"].append(lang_txt)
    music = button("btnMusic", rt((1, 0.5), size=(200, 72), pos=(-300, 0)), "#2F6B8A", None, shine=False)
    music_txt = node("Text", full(), [text("", 28, "#FFFFFF")])
    music["children"].append(music_txt)
    sound = button("btnSound", rt((1, 0.5), size=(200, 72), pos=(-520, 0)), "#2F6B8A", None, shine=False)
    sound_txt = node("Text", full(), [text("", 28, "#FFFFFF")])
    sound["children"].append(sound_txt)
    top = node("topBar", rt((0, 1), (1, 1), (0, 140), (0, -70)), [image([0.05, 0.08, 0.14, 0.92], sprite=False)],
               [avatar, name, gid, online, sound, music, lang_btn,
                node("edge", rt((0, 0), (1, 0), (0, 3), (0, 0)), [image([0.91, 0.71, 0.35, 0.5], sprite=False)])])

    b_msg = feature_button("btnMsgBox", "Lobby_MsgBox", -130, "#3C6E9A")
    b_hint = feature_button("btnHint", "Lobby_Hint", -246, "#3C6E9A")
    b_wait = feature_button("btnWaiting", "Lobby_Waiting", -362, "#3C6E9A")
    b_rec = feature_button("btnReconnect", "Lobby_Reconnect", -478, "#7A4E9A")
    side = node("features", rt((0, 0.5), size=(500, 640), pos=(330, -60)), [image("#1A2232")], [
        label("title", "Lobby_Functions", 36, rt((0.5, 1), size=(420, 60), pos=(0, -52)), "#F3D18B", bold=True),
        b_msg, b_hint, b_wait, b_rec])

    enter = button("btnEnter", rt((0.5, 0), size=(520, 120), pos=(0, 110)), "#C8923E", "Lobby_Enter", 46, "#FFF6E0")
    orb = node("orb", rt((0.5, 1), size=(260, 260), pos=(0, -230)), [disc([0.95, 0.78, 0.42, 0.25])], [
        node("ring", full((-40, -40)), [disc([0.95, 0.78, 0.42, 0.55])]),
        node("core", full((-110, -110)), [disc("#FFE7B0")]),
    ])
    card = node("gameCard", rt((0.5, 0.5), size=(860, 700), pos=(260, -60)), [image("#222B3A", raycast=True)], [
        node("header", rt((0, 1), (1, 1), (0, 8), (0, -4)), [image("#C8923E", sprite=False)]),
        orb,
        label("name", "Lobby_GameName", 60, rt((0.5, 0.5), size=(760, 80), pos=(0, -50)), "#FFF4DC", bold=True),
        label("desc", "Lobby_GameDesc", 30, rt((0.5, 0.5), size=(720, 100), pos=(0, -140)), "#B8C2D4"),
        enter])

    root = node("LobbyUI", full(), [], [
        node("bg", full(), [image("#0E1628", sprite=False, raycast=True)]),
        node("shade", rt((0.5, 1), size=(1920, 560), pos=(0, 0), pivot=(0.5, 1)), [image([0.16, 0.27, 0.47, 0.3], sprite=False)]),
        top, side, card, notice()])
    root["components"] = [
        dict(popup((card, "Scale", "OutBack", 0.25, 0.9), (side, "Scale", "OutBack", 0.25, 0.9)), id=ids.next()),
        dict(lua_wnd("Lobby.UI.LobbyUI",
                     [inject("txtName", name, "Text"), inject("txtId", gid, "Text"),
                      inject("txtMusic", music_txt, "Text"), inject("txtSound", sound_txt, "Text"),
                      inject("txtLanguage", lang_txt, "Text"), inject("btnMusic", music), inject("btnSound", sound)],
                     [invoker(b_msg, "OnClickMsgBox"), invoker(b_hint, "OnClickHint", lock="None"),
                      invoker(b_wait, "OnClickWaiting"), invoker(b_rec, "OnClickReconnect", lock_time=2.0),
                      invoker(lang_btn, "OnClickLanguage"), invoker(music, "OnClickMusic"),
                      invoker(sound, "OnClickSound"), invoker(enter, "OnClickEnter", lock="LockAll", lock_time=1.0)],
                     escape=False, audio=True), id=ids.next()),
    ]
    return root


# ------------------------------------------------------------------ loading


def loading_wnd():
    # the window itself only blocks input; the view comes from Lobby/UIControl/Loading.prefab
    return node("LoadingWnd", full(), [image([0, 0, 0, 0], sprite=False, raycast=True)])


def loading_view():
    slider_fill = node("Fill", rt((0, 0), (0, 1), (0, 0), (0, 0), (0, 0.5)), [image("#E9B65A")], [
        node("shine", rt((0, 0.55), (1, 1), (-12, -6), (0, -2)), [image([1, 1, 1, 0.22])])])
    slider = node("slider", rt((0.5, 0), size=(1280, 36), pos=(0, 150), pivot=(0.5, 0)), [], [
        node("frame", full((6, 6)), [image([0.91, 0.71, 0.35, 0.35])]),
        node("Background", full(), [image("#0B1220")]),
        node("Fill Area", full((-12, -12)), [], [slider_fill])])
    slider["components"].append({"type": "Slider", "id": ids.next(), "fields": {
        "interactable": False, "fillRect": {"ref": slider_fill["transform"]["id"]}, "direction": "LeftToRight",
        "minValue": 0, "maxValue": 100, "wholeNumbers": False, "value": 0}})
    return node("Loading", full(), [], backdrop() + [
        logo(220),
        label("subtitle", "Game_Subtitle", 40, rt(size=(1200, 60), pos=(0, 80)), "#C9D6EE"),
        slider,
        label("tip", "Loading_Tip", 32, rt((0.5, 0), size=(1600, 56), pos=(0, 196), pivot=(0.5, 0)), "#F2F5FA"),
        notice()])


# ------------------------------------------------------------------ quorel


def quorel():
    orb = node("orb", rt(size=(160, 160)), [disc([0.95, 0.78, 0.42, 0.35], raycast=True), {"type": "Button", "fields": {}}], [
        node("ring", full((-30, -30)), [disc([0.98, 0.84, 0.5, 0.7])]),
        node("core", full((-76, -76)), [disc("#FFF1CC")])])
    board = node("board", rt(size=(1500, 760), pos=(0, -40)), [image("#141C2B", raycast=True)], [
        node("grid", full((-40, -40)), [image([0.2, 0.3, 0.5, 0.15])]), orb])
    score = node("txtScore", rt((0, 1), size=(420, 60), pos=(260, -70)), [text("", 40, "#FFF4DC", "MiddleLeft", True)])
    best = node("txtBest", rt((0, 1), size=(420, 40), pos=(260, -120)), [text("", 26, "#8E9AB0", "MiddleLeft")])
    timer = node("txtTime", rt((1, 1), size=(420, 60), pos=(-260, -70)), [text("", 40, "#F3D18B", "MiddleRight", True)])
    back = button("btnBack", rt((1, 1), size=(220, 76), pos=(-160, -130)), "#8A3F3F", "Quorel_Back", 30)
    over_text = node("txtOver", rt((0.5, 0.5), size=(700, 200), pos=(0, 60)), [text("", 48, "#FFF4DC", bold=True)])
    again = button("btnRestart", rt((0.5, 0.5), size=(320, 100), pos=(-180, -120)), "#3C9A5A", "Quorel_Restart", 38)
    # the panel covers the screen's own Lobby button, so it has its own
    over_back = button("btnOverBack", rt((0.5, 0.5), size=(320, 100), pos=(180, -120)), "#8A3F3F", "Quorel_Back", 38)
    over = node("overPanel", full(), [image([0, 0, 0, 0.55], sprite=False, raycast=True)], [
        node("panel", rt(size=(820, 480)), [image("#222B3A")], [over_text, again, over_back])], active=False)
    title = label("title", "Quorel_Title", 56, rt((0.5, 1), size=(800, 80), pos=(0, -80)), "#F3D18B", bold=True)
    root = node("QuorelUI", full(), [], [
        node("bg", full(), [image("#0A1020", sprite=False, raycast=True)]),
        node("shade", rt((0.5, 1), size=(1920, 300), pos=(0, 0), pivot=(0.5, 1)), [image([0.5, 0.36, 0.2, 0.16], sprite=False)]),
        title, score, best, timer, back, board, over])
    root["components"] = [
        dict(lua_wnd("Quorel.UI.QuorelUI",
                     [inject("orb", orb), inject("txtScore", score, "Text"), inject("txtBest", best, "Text"),
                      inject("txtTime", timer, "Text"), inject("txtOver", over_text, "Text"), inject("overPanel", over)],
                     [invoker(orb, "OnClickOrb", lock="None"), invoker(again, "OnClickRestart"),
                      invoker(back, "OnClickBack", sound="clickBtn_cancel", lock="LockAll", lock_time=1.0),
                      invoker(over_back, "OnClickBack", sound="clickBtn_cancel", lock="LockAll", lock_time=1.0)],
                     escape=False, audio=True), id=ids.next())]
    # the orb moves through its rect transform
    root["components"][0]["fields"]["injectionObjects"][0]["value"] = {"ref": orb["transform"]["id"]}
    return root


def scene(name):
    def plain(n, comps, tag=""):
        o = {"name": n, "id": ids.next(), "active": True, "components": [dict(c, id=ids.next()) for c in comps], "children": []}
        if tag:
            o["tag"] = tag
        return o
    return {"name": name, "roots": [
        plain("Main Camera", [{"type": "Camera", "fields": {"depth": 0}}], "MainCamera"),
        plain("EventSystem", [{"type": "EventSystem", "fields": {}}, {"type": "StandaloneInputModule", "fields": {}}]),
    ]}


os.makedirs(os.path.join(ROOT, "Lobby", "Sprites"), exist_ok=True)
with open(os.path.join(ROOT, "Lobby", "Sprites", "circle.png"), "wb") as f:
    f.write(circle_png())
write("Lobby/UIPanel/LoginUI.prefab", login())
write("Lobby/UIPanel/LobbyUI.prefab", lobby())
write("Lobby/UIPanel/LoadingWnd.prefab", loading_wnd())
write("Lobby/UIControl/Loading.prefab", loading_view())
write("Lobby/Scenes/Lobby.scene", scene("Lobby"))
write("Quorel/UIPanel/QuorelUI.prefab", quorel())
write("Quorel/Scenes/Quorel.scene", scene("Quorel"))
