#!/usr/bin/env python3
"""Writes the profile's templates: the profile popup, the login prompt, the cloud-save conflict popup, the rate and
survey popups, and the hub's social page with its profile panel and mini-board."""
import os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from templatekit import rect, centre, fill, on_click, on_clicks, button, canvas, texts, images, writer

content = os.path.join(os.path.dirname(__file__), "..", "..", "content", "templates")
write = writer(content, "Written by tools/profile/make-templates.py. Canvas units: 1080 x 1920.")

LIGHT, DIM_TEXT, GOLD, PANEL, ROW, ACCENT, DARK, BLUE, VIOLET, GREEN = (
    "#F4F1E8", "#B9BEDF", "#FFD866", "#272C52", "#323868", "#F2A541", "#141833", "#3D7BD9", "#8E44AD", "#2E9E6B")
text = texts(LIGHT)
image = images(preserve_aspect=True)
AVATAR = "sprites/social/avatars/default_avatar.png"
STAR, CROWN = "templates/gameplay/effects/art/star_on.png", "templates/gameplay/effects/art/crown_on.png"
COIN, DIAMOND, VIP = "templates/gameplay/effects/art/coin.png", "templates/shop/art/shop_icons.json#diamond_small", "templates/shop/art/shop_icons.json#vip"
STORE_PAGE = "https://tessera-tiles.example/store"


def ref(path, comp=None):
    return {"$ref": path + ("#" + comp if comp else "")}


def label_button(name, path, r, colour, target, method, label, key, size=44, dark=False, extra=(), arg=None):
    b = button(name, path, r, colour, target, method,
               [text("Label", fill(), label, size, DARK if dark else LIGHT, "MiddleCenter", bold=True, key=key, upper=True)], extra)
    if arg is not None: b["components"][1]["onClick"][0]["arg"] = arg
    return b


def icon_value(name, r, sprite, value, colour=GOLD, size=44):
    """An icon and its number beside it."""
    return {"name": name, "rect": r, "children": [
        image("Icon", rect((0, 0.5), (0, 0.5), (60, 60), (32, 0)), "#FFFFFF", sprite=sprite),
        text("Value", rect((0, 0), (1, 1), (-76, 0), (38, 0)), value, size, colour, bold=True)]}


def popup(name, comps, panel_size, panel_children, comment, tpl, dim=True):
    children = [image("Dim", fill(), "#000000B3", raycast=True)] if dim else []
    children.append(image("Panel", centre(panel_size), PANEL, raycast=True, children=panel_children))
    write(tpl, {"name": name, "rect": fill(), "components": [*canvas(), *comps], "children": children}, comment)


# ---- the profile popup ----

P = "Panel/"
me = "#ProfilePopup"
popup("ProfilePopup", [
    {"$type": "ProfilePopup",
     "avatar": ref(P + "Avatar", "Avatar"), "lblName": ref(P + "Info/Name", "TextBri"), "lblLevel": ref(P + "Level/Value", "TextBri"),
     "lblExp": ref(P + "Level/Bar/Label", "TextBri"), "expBar": ref(P + "Level/Bar/Fill", "Image"),
     "lblrank": ref(P + "Rank/Value", "TextBri"), "lblCrown": ref(P + "Crowns/Value", "TextBri"), "lblStar": ref(P + "Stars/Value", "TextBri"),
     "btnFB": ref(P + "Login"), "info": ref(P + "Info"), "animWaiting": ref(P + "Waiting"), "x2ExpObj": ref(P + "Level/X2"),
     "vipObject": ref(P + "Info/Vip"), "unVipObject": ref(P + "BuyVip")}],
    (940, 1240), [
        text("Title", rect((0.5, 1), (0.5, 1), (860, 90), (0, -70)), "Profile", 60, GOLD, "MiddleCenter", bold=True, key="PROFILE_TITLE", upper=True),
        {"name": "Avatar", "rect": rect((0, 1), (0, 1), (200, 200), (150, -250)),
         "components": [{"$type": "Image", "Color": "#FFFFFF", "Sprite": AVATAR, "PreserveAspect": True},
                        {"$type": "Avatar", "imgAvatar": ref(P + "Avatar", "Image"), "defaultAvatar": AVATAR}]},
        # the identity: the name from its left edge, the VIP badge placed after it by the popup
        {"name": "Info", "rect": rect((0, 1), (0, 1), (600, 90), (290, -200), pivot=(0, 0.5)), "children": [
            text("Name", rect((0, 0.5), (0, 0.5), (600, 70), (0, 0), pivot=(0, 0.5)), "", 46, LIGHT, bold=True),
            image("Vip", rect((0, 0.5), (0, 0.5), (90, 50), (112, 0)), VIOLET, active=False,
                  children=[text("Label", fill(), "VIP", 30, LIGHT, "MiddleCenter", bold=True)]),
        ]},
        label_button("Login", P + "Login", rect((0, 1), (0, 1), (380, 110), (480, -300)), BLUE, me, "LoginFacebook", "Log in", "347", extra=[]),
        text("Waiting", rect((0, 1), (0, 1), (380, 110), (480, -300)), "Logging in...", 40, DIM_TEXT, "MiddleCenter", key="PROFILE_LOGGING_IN", active=False),
        {"name": "Rank", "rect": rect((0.5, 1), (0.5, 1), (860, 110), (0, -440)), "components": [{"$type": "Image", "Color": ROW}], "children": [
            text("Caption", rect((0, 0), (0.5, 1), (-30, 0), (-15, 0)), "Global rank", 40, DIM_TEXT, "MiddleRight", key="PROFILE_GLOBAL_RANK"),
            text("Value", rect((0.5, 0), (1, 1), (-30, 0), (15, 0)), "...", 54, GOLD, "MiddleLeft", bold=True)]},
        icon_value("Crowns", rect((0.5, 1), (0.5, 1), (300, 90), (-200, -580)), CROWN, "0"),
        icon_value("Stars", rect((0.5, 1), (0.5, 1), (300, 90), (200, -580)), STAR, "0", LIGHT),
        {"name": "Level", "rect": rect((0.5, 1), (0.5, 1), (860, 200), (0, -760)), "components": [{"$type": "Image", "Color": ROW}], "children": [
            text("Caption", rect((0, 1), (0, 1), (200, 70), (130, -50)), "Level", 40, DIM_TEXT, key="PROFILE_LEVEL"),
            text("Value", rect((0, 1), (0, 1), (200, 70), (300, -50)), "1", 54, GOLD, bold=True),
            image("X2", rect((1, 1), (1, 1), (170, 60), (-110, -50)), GREEN, active=False,
                  children=[text("Label", fill(), "x2 EXP", 32, LIGHT, "MiddleCenter", bold=True, key="PROFILE_DOUBLE_EXP")]),
            image("Bar", rect((0.5, 0), (0.5, 0), (780, 56), (0, 52)), "#1B1F3B", children=[
                image("Fill", rect((0, 0), (0, 1), (0, 0), (0, 0), pivot=(0, 0.5)), "#4FC3F7"),
                text("Label", fill(), "0/0", 34, LIGHT, "MiddleCenter", bold=True)]),
        ]},
        label_button("BuyVip", P + "BuyVip", rect((0.5, 0), (0.5, 0), (400, 120), (-220, 110)), VIOLET, me, "OnBuyVip", "Get VIP", "PROFILE_GET_VIP"),
        label_button("Close", P + "Close", rect((0.5, 0), (0.5, 0), (400, 120), (220, 110)), ACCENT, me, "CloseThisPopUp", "Close", "997", dark=True),
    ], "The player's profile (ProfilePopup): picture, name and VIP badge, global rank, crowns, stars, level and experience, login, VIP and close.",
    "profile/profile_popup")


# ---- the login prompt ----

me = "#LoginMessagePopup"
popup("LoginMessagePopup", [{"$type": "LoginMessagePopup"}], (900, 760), [
    text("Title", rect((0.5, 1), (0.5, 1), (820, 100), (0, -80)), "Log in and get free diamonds", 52, GOLD, "MiddleCenter", bold=True, key="311", wrap=True),
    image("Icon", centre((160, 160), (0, 110)), "#FFFFFF", sprite=DIAMOND),
    text("Message", centre((800, 160), (0, -60)), "Log in to play with your friends and keep your progress on every device", 40, LIGHT, "MiddleCenter", key="LOGIN_PROMPT_TEXT", wrap=True),
    label_button("Login", "Panel/Login", rect((0.5, 0), (0.5, 0), (380, 120), (-210, 110)), BLUE, me, "OnLoginClick", "Log in", "347"),
    label_button("Close", "Panel/Close", rect((0.5, 0), (0.5, 0), (380, 120), (210, 110)), ACCENT, me, "OnCloseClick", "Close", "997", dark=True),
], "The song list's login prompt (LoginMessagePopup): log in with the social network, or close.", "profile/login_popup")


# ---- the cloud-save conflict popup ----

me = "#ConflictDataPopUp"
C = "Panel/Cloud/"
write("profile/conflict_popup", {
    "name": "ConflictDataPopUp", "rect": fill(),
    "components": [*canvas(), {"$type": "ConflictDataPopUp",
        "avatar": ref(C + "Avatar", "Image"), "userName": ref(C + "Name", "TextBri"), "level": ref(C + "Level/Value", "TextBri"),
        "crown": ref(C + "Crowns/Value", "TextBri"), "coin": ref(C + "Coins/Value", "TextBri"), "ruby": ref(C + "Diamonds/Value", "TextBri"),
        "tweenShow": ref("Confirm", "RectTransform"), "hiddenAt": [0, -2200, 0], "shownAt": [0, 0, 0],
        "blur": ref("Blur"), "confirmNo": ref("Confirm")}],
    "children": [
        image("Dim", fill(), "#000000CC", raycast=True),
        image("Panel", centre((960, 1300)), PANEL, raycast=True, children=[
            text("Title", rect((0.5, 1), (0.5, 1), (880, 90), (0, -70)), "Two saved games", 58, GOLD, "MiddleCenter", bold=True, key="CONFLICT_TITLE"),
            text("Message", rect((0.5, 1), (0.5, 1), (860, 140), (0, -190)), "This account has a game saved on another device. Which one do you want to play?", 38, LIGHT, "MiddleCenter", key="CONFLICT_TEXT", wrap=True),
            {"name": "Cloud", "rect": rect((0.5, 1), (0.5, 1), (860, 560), (0, -570)), "components": [{"$type": "Image", "Color": ROW}], "children": [
                text("Caption", rect((0.5, 1), (0.5, 1), (800, 60), (0, -45)), "Saved game", 36, DIM_TEXT, "MiddleCenter", key="CONFLICT_CLOUD"),
                image("Avatar", rect((0, 1), (0, 1), (180, 180), (140, -190)), "#FFFFFF", sprite=AVATAR),
                text("Name", rect((0, 1), (0, 1), (560, 70), (540, -150)), "", 46, LIGHT, bold=True),
                {"name": "Level", "rect": rect((0, 1), (0, 1), (560, 60), (540, -220)), "children": [
                    text("Caption", rect((0, 0), (0, 1), (140, 0), (70, 0)), "Level", 36, DIM_TEXT, key="PROFILE_LEVEL"),
                    text("Value", rect((0, 0), (1, 1), (-150, 0), (75, 0)), "", 40, GOLD, bold=True)]},
                icon_value("Crowns", rect((0.5, 0), (0.5, 0), (240, 80), (-280, 110)), CROWN, ""),
                icon_value("Coins", rect((0.5, 0), (0.5, 0), (240, 80), (0, 110)), COIN, ""),
                icon_value("Diamonds", rect((0.5, 0), (0.5, 0), (240, 80), (280, 110)), DIAMOND, ""),
            ]},
            label_button("UseCloud", "Panel/UseCloud", rect((0.5, 0), (0.5, 0), (820, 120), (0, 250)), BLUE, me, "OnYesBtnTap", "Play the saved game", "CONFLICT_USE_CLOUD", 40),
            label_button("KeepLocal", "Panel/KeepLocal", rect((0.5, 0), (0.5, 0), (820, 120), (0, 100)), ROW, me, "OnNoBtnTap", "Keep this device's game", "CONFLICT_KEEP_LOCAL", 40),
        ]),
        image("Blur", fill(), "#000000B3", raycast=True, active=False),
        {"name": "Confirm", "rect": centre((900, 640), (0, -2200)), "components": [{"$type": "Image", "Color": PANEL, "RaycastTarget": True}], "children": [
            text("Message", rect((0.5, 1), (0.5, 1), (820, 260), (0, -170)), "The game saved on the other device will be replaced by this device's game. Keep this device's game?", 40, LIGHT, "MiddleCenter", key="CONFLICT_CONFIRM", wrap=True),
            label_button("Keep", "Confirm/Keep", rect((0.5, 0), (0.5, 0), (380, 120), (-210, 110)), ACCENT, me, "OnUsingLocaldata", "Keep", "CONFLICT_KEEP", dark=True),
            label_button("Back", "Confirm/Back", rect((0.5, 0), (0.5, 0), (380, 120), (210, 110)), ROW, me, "OnReturnConflictData", "Back", "CONFLICT_BACK"),
        ]},
    ],
}, "The cloud-save conflict (ConflictDataPopUp): the saved game's identity and wealth, its use, or this device's game after a confirmation.")


# ---- the rate popup ----

me = "#RateMessagePopup"
R = "Panel/Content/"


def star(i):
    at = R + "Stars/Star%d" % i
    return {"name": "Star%d" % i, "rect": rect((0, 0.5), (0, 0.5), (130, 130), (75 + 150 * i, 0)),
            "components": [{"$type": "Image", "Color": "#00000000", "RaycastTarget": True},
                           {"$type": "Button", "TargetGraphic": ref(at, "Image"), "onClick": [{"target": ref(me), "method": "OnRate", "arg": i + 1}]},
                           {"$type": "StateSwitcher", "States": [{"Name": "0", "Active": [ref(at + "/Off")]}, {"Name": "1", "Active": [ref(at + "/On")]}], "DefaultState": "0"}],
            "children": [image("Off", fill(), "#FFFFFF4D", sprite=STAR), image("On", fill(), "#FFFFFF", sprite=STAR, active=False)]}


write("profile/rate_popup", {
    "name": "RateMessagePopup", "rect": fill(),
    "components": [*canvas(),
                   {"$type": "RateButton", "url_iOS": STORE_PAGE, "url_Android": STORE_PAGE},
                   {"$type": "RateMessagePopup", "ContentVS": ref("Panel/Content", "StateSwitcher"),
                    "starVS": [ref(R + "Stars/Star%d" % i, "StateSwitcher") for i in range(5)],
                    "RateBtn": ref("Panel/RateNow", "Button"), "RateBtnVS": ref("Panel/RateNow", "StateSwitcher"), "RateButton": ref("", "RateButton")}],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((900, 900)), PANEL, raycast=True, children=[
            text("Title", rect((0.5, 1), (0.5, 1), (820, 100), (0, -80)), "Enjoying the game?", 56, GOLD, "MiddleCenter", bold=True, key="RATE_TITLE"),
            {"name": "Content", "rect": centre((820, 360), (0, 100)),
             "components": [{"$type": "StateSwitcher", "States": [{"Name": "0", "Active": [ref(R + "Plain")]}, {"Name": "1", "Active": [ref(R + "Stars"), ref(R + "Ask")]}]}],
             "children": [
                 text("Plain", fill(), "Tell other players what you think: rate us in the store!", 42, LIGHT, "MiddleCenter", key="RATE_TEXT", wrap=True),
                 text("Ask", rect((0, 1), (1, 1), (0, 120), (0, -60)), "How many stars would you give us?", 40, LIGHT, "MiddleCenter", key="RATE_STARS_TEXT", wrap=True, active=False),
                 {"name": "Stars", "active": False, "rect": rect((0.5, 0), (0.5, 0), (750, 140), (0, 90)), "children": [star(i) for i in range(5)]},
             ]},
            {"name": "RateNow", "rect": rect((0.5, 0), (0.5, 0), (560, 120), (0, 250)),
             "components": [{"$type": "Image", "Color": BLUE, "RaycastTarget": True}, on_click("Panel/RateNow", me, "OnRateNowClick"),
                            {"$type": "StateSwitcher", "States": [{"Name": "0", "Active": [ref("Panel/RateNow/On")]}, {"Name": "1", "Active": [ref("Panel/RateNow/Off")]}]}],
             "children": [text("On", fill(), "Rate now", 46, LIGHT, "MiddleCenter", bold=True, key="RATE_NOW", upper=True),
                          text("Off", fill(), "Rate now", 46, "#F4F1E866", "MiddleCenter", bold=True, key="RATE_NOW", upper=True, active=False)]},
            label_button("Later", "Panel/Later", rect((0.5, 0), (0.5, 0), (380, 110), (-210, 100)), ROW, me, "OnLaterClick", "Later", "RATE_LATER"),
            label_button("Close", "Panel/Close", rect((0.5, 0), (0.5, 0), (380, 110), (210, 100)), ACCENT, me, "OnCloseClick", "No, thanks", "RATE_NO_THANKS", 40, dark=True),
        ]),
    ],
}, "The rate ask (RateMessagePopup): plain, or one to five stars in the rating-flow test; rate now, later, or no.")


# ---- the survey popup ----

me = "#SurveyPopup"


def answer(i):
    at = "Panel/Answers/Answer%d" % i
    return {"name": "Answer%d" % i, "rect": rect((0.5, 1), (0.5, 1), (800, 130), (0, -80 - 160 * i)),
            "components": [{"$type": "Image", "Color": ROW, "RaycastTarget": True},
                           {"$type": "Toggle", "Graphic": ref(at + "/Box/Check", "Image")}],
            "children": [image("Box", rect((0, 0.5), (0, 0.5), (70, 70), (60, 0)), "#1B1F3B", children=[
                             image("Check", rect((0.5, 0.5), (0.5, 0.5), (50, 50)), ACCENT)]),
                         text("Label", rect((0, 0), (1, 1), (-140, 0), (60, 0)), "", 38, LIGHT, wrap=True)]}


write("profile/survey_popup", {
    "name": "SurvayPopUp", "rect": fill(),
    "components": [*canvas(), {"$type": "SurveyPopup",
        "txtSongName": [ref("Panel/Answers/Answer%d/Label" % i, "TextBri") for i in range(3)],
        "toggles": [ref("Panel/Answers/Answer%d" % i, "Toggle") for i in range(3)]}],
    "children": [
        image("Dim", fill(), "#000000B3", raycast=True),
        image("Panel", centre((900, 820)), PANEL, raycast=True, children=[
            text("Title", rect((0.5, 1), (0.5, 1), (820, 100), (0, -80)), "What would you like to play?", 50, GOLD, "MiddleCenter", bold=True, key="SURVEY_TITLE", wrap=True),
            {"name": "Answers", "rect": rect((0, 0), (1, 1), (0, -200), (0, -100)), "children": [answer(i) for i in range(3)]},
        ]),
    ],
}, "The one-time survey (SurvayPopUp): three answers in a random order; an answer closes it.")


# ---- the social page ----

T = "#SocialTabUGUI"
S = "Slider/Content/"
PP = S + "Profile/"


def page_button(name, r, colour, method, label, key, target=T, size=44):
    return label_button(name, S + name, r, colour, target, method, label, key, size)


def board_row(at, i):
    """One card of the mini-board."""
    at = at + "/Row%d" % i
    return {"name": "Row%d" % i, "active": False, "rect": rect((i / 3.0, 0), ((i + 1) / 3.0, 1), (-16, 0)),
            "components": [{"$type": "Image", "Color": ROW},
                           {"$type": "LeaderBoardHomeItemUGUI", "avatar": ref(at + "/Avatar", "Image"), "defaultAvatar": AVATAR,
                            "lblTotalCrown": ref(at + "/Crowns/Label", "TextBri"), "lblTotalStars": ref(at + "/Stars/Label", "TextBri"),
                            "lblIndex": ref(at + "/Place", "TextBri"), "clDefault": "#E58A1F"}],
            "children": [
                text("Place", rect((0, 0.5), (0, 0.5), (70, 60), (40, 0)), "", 40, LIGHT, "MiddleCenter", bold=True),
                image("Avatar", rect((0, 0.5), (0, 0.5), (86, 86), (125, 0)), "#FFFFFF", sprite=AVATAR),
                {"name": "Crowns", "rect": rect((1, 1), (1, 1), (120, 50), (-70, -40)), "children": [
                    image("Icon", rect((0, 0.5), (0, 0.5), (40, 40), (20, 0)), "#FFFFFF", sprite=CROWN),
                    text("Label", rect((0, 0), (1, 1), (-44, 0), (22, 0)), "0", 34, GOLD, bold=True)]},
                {"name": "Stars", "rect": rect((1, 0), (1, 0), (120, 50), (-70, 40)), "children": [
                    image("Icon", rect((0, 0.5), (0, 0.5), (40, 40), (20, 0)), "#FFFFFF", sprite=STAR),
                    text("Label", rect((0, 0), (1, 1), (-44, 0), (22, 0)), "0", 34, LIGHT, bold=True)]},
            ]}


def header(at):
    p = lambda c: at + "/" + c
    return {"name": "Header", "rect": rect((0, 1), (1, 1), (0, 220), (0, -110), pivot=(0.5, 0.5)), "active": False,
            "components": [{"$type": "ProfilerControlUGUI", "lblName": ref(p("Name"), "TextBri"), "lblrank": ref(p("Rank/Value"), "TextBri"),
                            "lblLevel": ref(p("Level"), "TextBri"), "expBar": ref(p("Bar/Fill"), "Image"), "avatar": ref(p("Avatar"), "Image")},
                           {"$type": "Image", "Color": ROW}],
            "children": [
                image("Avatar", rect((0, 0.5), (0, 0.5), (170, 170), (110, 0)), "#FFFFFF", sprite=AVATAR),
                text("Name", rect((0, 1), (0, 1), (520, 70), (480, -50)), "", 46, LIGHT, bold=True),
                {"name": "Level", "rect": rect((0, 1), (0, 1), (220, 60), (330, -115)),
                 "components": [{"$type": "TextBri", "Value": "", "FontSize": 38, "Alignment": "MiddleLeft", "Color": GOLD, "RaycastTarget": False, "SupportRichText": True}]},
                {"name": "Rank", "rect": rect((1, 1), (1, 1), (300, 110), (-170, -80)), "children": [
                    text("Caption", rect((0, 0.5), (1, 1), (0, 0)), "Global rank", 30, DIM_TEXT, "MiddleCenter", key="PROFILE_GLOBAL_RANK"),
                    text("Value", rect((0, 0), (1, 0.5), (0, 0)), "...", 44, GOLD, "MiddleCenter", bold=True)]},
                image("Bar", rect((0, 0), (1, 0), (-260, 30), (110, 40)), "#1B1F3B", children=[
                    {"name": "Fill", "rect": fill(), "components": [{"$type": "Image", "Color": "#4FC3F7", "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 0}]}]),
            ]}


write("hub/social_tab", {
    "name": "SocialTabUGUI",
    "rect": fill(),
    "components": [{"$type": "SocialTabUGUI",
                    "leaderBoard": ref(S + "BtnLeaderBoard/Board", "LeaderBoardHomeUGUI"), "animSwich": ref("Slider", "AnimHorizontal"),
                    "group1EventAndDailyReward": ref(S + "Teasers/Both"), "group2Dailyreward": ref(S + "Teasers/Daily"),
                    "group3Event": ref(S + "Teasers/Event"), "groupAllParent": ref(S + "Teasers"),
                    "top": ref(S + "Anchors/Top"), "bot": ref(S + "Anchors/Bot"), "end": ref(S + "Anchors/End"),
                    "MoreGameButton": ref(S + "MoreGames"), "MoreGameButtonAndAppleMusic": ref(S + "MoreGamesAndMusic"),
                    "groupFree": ref(S + "BtnFreeDiamonds")}],
    "children": [{
        "name": "Slider", "rect": fill(),
        "components": [{"$type": "AnimHorizontal", "tabType": "SOCIAL", "objActive": ref("Slider"), "baseUpdown": [ref("Slider/Content")], "distanDown": 2000}],
        "children": [
            {"name": n, "rect": centre((0, 0), pos)} for n, pos in
            [("CenterPos", (0, 0)), ("LeftPos", (-1080, 0)), ("RightPos", (1080, 0)), ("TopPos", (0, 2000))]
        ] + [{
            "name": "Content", "rect": centre((1080, 1580), (0, 20)), "components": [{"$type": "Image", "Color": "#2B2552"}],
            "children": [
                # the profile panel: the login invitation or the header, and the fan page
                {"name": "Profile", "rect": rect((0.5, 1), (0.5, 1), (1000, 330), (0, -20), pivot=(0.5, 1)),
                 "components": [{"$type": "OnoffProfilerUGUI", "profile": ref(PP + "Header", "ProfilerControlUGUI"), "loginObj": ref(PP + "Login"),
                                 "fanpageObj": ref(PP + "FanPage"), "leaderboard": ref(S + "BtnLeaderBoard/Board", "LeaderBoardHomeUGUI"),
                                 "social": ref("", "SocialTabUGUI"), "content": ref(S + "Profile", "MyContent"), "textIcon": ref(PP + "FanPage/Label", "TextPic")},
                                {"$type": "MyContent", "pading": 12, "rectContent": ref(S + "Profile", "RectTransform")}],
                 "children": [
                     {"name": "Login", "rect": rect((0, 1), (1, 1), (0, 220), (0, -110)), "components": [{"$type": "Image", "Color": ROW}], "children": [
                         image("Icon", rect((0, 0.5), (0, 0.5), (120, 120), (100, 0)), "#FFFFFF", sprite=DIAMOND),
                         text("Message", rect((0, 0), (1, 1), (-560, -20), (-60, 0)), "Log in and get free diamonds", 40, LIGHT, key="311", wrap=True),
                         label_button("Button", PP + "Login/Button", rect((1, 0.5), (1, 0.5), (300, 110), (-170, 0)), BLUE, ref(PP[:-1], "OnoffProfilerUGUI")["$ref"], "LoginFacebook", "Log in", "347"),
                     ]},
                     header(PP + "Header"),
                     {"name": "FanPage", "rect": rect((0, 1), (1, 1), (0, 90), (0, -290)),
                      "components": [{"$type": "Image", "Color": "#5B4BC4", "RaycastTarget": True}, on_click(PP + "FanPage", ref(PP[:-1], "OnoffProfilerUGUI")["$ref"], "LikeFanPage")],
                      "children": [{"name": "Label", "rect": fill(), "components": [
                          {"$type": "TextPic", "Value": "Like our page", "FontSize": 38, "Alignment": "MiddleCenter", "Color": LIGHT, "RaycastTarget": False, "FontStyle": "Bold"}]}]},
                 ]},
                # the teasers: the event and the daily reward together, or one of them
                {"name": "Teasers", "rect": rect((0.5, 1), (0.5, 1), (1000, 120), (0, -430)), "children": [
                    {"name": "Both", "rect": fill(), "active": False, "children": [
                        label_button("Event", S + "Teasers/Both/Event", rect((0, 0), (0.5, 1), (-10, 0), (-5, 0)), VIOLET, T, "NotificationsEvent", "Events", "SOCIAL_EVENTS", 40),
                        label_button("Daily", S + "Teasers/Both/Daily", rect((0.5, 0), (1, 1), (-10, 0), (5, 0)), GREEN, T, "ShowDailyReward", "Daily reward", "SOCIAL_DAILY_REWARD", 40)]},
                    dict(label_button("Daily", S + "Teasers/Daily", fill(), GREEN, T, "ShowDailyReward", "Daily reward", "SOCIAL_DAILY_REWARD", 40), active=False),
                    dict(label_button("Event", S + "Teasers/Event", fill(), VIOLET, T, "NotificationsEvent", "Events", "SOCIAL_EVENTS", 40), active=False),
                ]},
                # the friends' mini-board; its press opens the global board, or logs in
                {"name": "BtnLeaderBoard", "rect": rect((0.5, 1), (0.5, 1), (1000, 280), (0, -650)),
                 "components": [{"$type": "Image", "Color": "#EF6C00", "RaycastTarget": True}, on_click(S + "BtnLeaderBoard", T, "OpenLeaderBoard")],
                 "children": [
                     text("Title", rect((0, 1), (1, 1), (-40, 60), (0, -36)), "Leaderboard", 40, LIGHT, "MiddleCenter", bold=True, key="OLDER_LIST_LEADERBOARD", upper=True),
                     {"name": "Board", "rect": rect((0, 0), (1, 1), (-24, -80), (0, -34)),
                      "components": [{"$type": "LeaderBoardHomeUGUI", "login": ref(S + "BtnLeaderBoard/Board/Login"), "data": ref(S + "BtnLeaderBoard/Board/Data"),
                                      "watingAnim": ref(S + "BtnLeaderBoard/Board/Waiting"),
                                      "listItem": [ref(S + "BtnLeaderBoard/Board/Data/Row%d" % i, "LeaderBoardHomeItemUGUI") for i in range(3)]}],
                      "children": [
                          {"name": "Login", "rect": fill(), "children": [text("Label", fill(), "Log in to see how your friends did", 40, LIGHT, "MiddleCenter", key="165")]},
                          {"name": "Data", "rect": fill(), "active": False, "children": [board_row(S + "BtnLeaderBoard/Board/Data", i) for i in range(3)]},
                          text("Waiting", fill(), "Loading...", 40, LIGHT, "MiddleCenter", key="BOARD_LOADING", active=False),
                      ]},
                 ]},
                page_button("BtnOnline", rect((0.5, 1), (0.5, 1), (490, 140), (-255, -880)), "#8E44AD", "OpenOnlineMenu", "Online", "SOCIAL_ONLINE"),
                page_button("BtnChallenge", rect((0.5, 1), (0.5, 1), (490, 140), (255, -880)), "#C0392B", "OpenChallenge", "Challenge", "SOCIAL_CHALLENGE"),
                page_button("BtnSettings", rect((0.5, 1), (0.5, 1), (490, 140), (-255, -1040)), "#5C6BC0", "OpenSettingTab", "Settings", "982"),
                page_button("BtnFreeDiamonds", rect((0.5, 1), (0.5, 1), (490, 140), (255, -1040)), GREEN, "FreeDiamondsTap", "Free diamonds", "SOCIAL_FREE_DIAMONDS", size=40),
                page_button("MoreGames", rect((0.5, 1), (0.5, 1), (1000, 120), (0, -1190)), ROW, "MoreGame", "More games", "SOCIAL_MORE_GAMES", size=40),
                {"name": "MoreGamesAndMusic", "rect": rect((0.5, 1), (0.5, 1), (1000, 120), (0, -1190)), "active": False, "children": [
                    label_button("MoreGames", S + "MoreGamesAndMusic/MoreGames", rect((0, 0), (0.5, 1), (-10, 0), (-5, 0)), ROW, T, "MoreGame", "More games", "SOCIAL_MORE_GAMES", 40),
                    label_button("Music", S + "MoreGamesAndMusic/Music", rect((0.5, 0), (1, 1), (-10, 0), (5, 0)), "#E0245E", T, "AppleMusic", "Music", "SOCIAL_MUSIC", 40)]},
                {"name": "Anchors", "rect": fill(), "children": [
                    {"name": "Top", "rect": rect((0.5, 1), (0.5, 1), (0, 0), (0, -810))},
                    {"name": "Bot", "rect": rect((0.5, 1), (0.5, 1), (0, 0), (0, -950))},
                    {"name": "End", "rect": rect((0.5, 1), (0.5, 1), (0, 0), (-255, -880))}]},
            ]}],
    }],
}, "The hub's social page (SocialTabUGUI): the profile panel, the teasers, the friends' mini-board and the entries to the online modes, the challenge list, the settings, free diamonds, more games and music; its slide animator moves Content.")


# ---- the older hub's profile panels ----

O = "Panel/"


def older_header(name, at, y, active=False):
    p = lambda c: at + "/" + c
    return {"name": name, "rect": rect((0.5, 1), (0.5, 1), (960, 200), (0, y)), "active": active,
            "components": [{"$type": "Image", "Color": ROW},
                           {"$type": "ProfilerControl_Aug2", "lblName": ref(p("Name"), "TextBri"), "lblrank": ref(p("Rank"), "TextBri"),
                            "lblLevel": ref(p("Level"), "TextBri"), "expBar": ref(p("Bar/Fill"), "Image")}],
            "children": [
                text("Name", rect((0, 1), (0, 1), (560, 70), (320, -50)), "", 44, LIGHT, bold=True),
                text("Level", rect((0, 1), (0, 1), (200, 60), (140, -120)), "", 40, GOLD, bold=True),
                text("Rank", rect((1, 1), (1, 1), (240, 80), (-140, -60)), "...", 44, GOLD, "MiddleCenter", bold=True),
                image("Bar", rect((0, 0), (1, 0), (-80, 26), (0, 30)), "#1B1F3B", children=[
                    {"name": "Fill", "rect": fill(), "components": [{"$type": "Image", "Color": "#4FC3F7", "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 0}]}]),
            ]}


def older_login(name, at, y, active=False):
    p = lambda c: at + "/" + c
    return {"name": name, "rect": rect((0.5, 1), (0.5, 1), (960, 200), (0, y)), "active": active,
            "components": [{"$type": "Image", "Color": ROW},
                           {"$type": "LogInControllFacebook", "lbTitleCall": ref(p("Title"), "TextBri"), "lbbuttonFB": ref(p("Button/Label"), "TextBri"),
                            "iconRuby": ref(p("Icon")), "loadingAnm": ref(p("Loading")), "btnObj": ref(p("Button"))}],
            "children": [
                image("Icon", rect((0, 0.5), (0, 0.5), (110, 110), (90, 0)), "#FFFFFF", sprite=DIAMOND),
                text("Title", rect((0, 0), (1, 1), (-520, -20), (-60, 0)), "", 38, LIGHT, wrap=True),
                button("Button", p("Button"), rect((1, 0.5), (1, 0.5), (280, 100), (-160, 0)), BLUE, at + "#LogInControllFacebook", "LoginFacebook",
                       [text("Label", fill(), "", 40, LIGHT, "MiddleCenter", bold=True)]),
                text("Loading", rect((1, 0.5), (1, 0.5), (280, 100), (-160, 0)), "Logging in...", 36, DIM_TEXT, "MiddleCenter", key="PROFILE_LOGGING_IN", active=False),
            ]}


M = O + "Menu/"
write("hub/older/profile_panels", {
    "name": "OlderProfilePanels", "rect": fill(),
    # over whatever scene it is loaded beside
    "components": [dict(canvas()[0], SortingOrder=400), canvas()[1]],
    "children": [
        image("Background", fill(), "#2B2552", raycast=True),
        {"name": "Panel", "rect": fill(),
         "components": [{"$type": "OnoffProfilerForOP3", "profile": ref(O + "Rows/Header", "ProfilerControl_Aug2"), "profileWithFanPage": ref(O + "Rows/HeaderFan", "ProfilerControl_Aug2"),
                         "loginObj": ref(O + "Rows/Login"), "loginWithFanPage": ref(O + "Rows/LoginFan"), "fanpageObj": ref(O + "Rows/FanPage"), "table": ref(O + "Rows", "UITable")}],
         "children": [
             {"name": "Rows", "rect": rect((0.5, 1), (0.5, 1), (960, 0), (0, -120)), "components": [{"$type": "UITable", "padding": 16}], "children": [
                 older_header("Header", O + "Rows/Header", 0),
                 older_header("HeaderFan", O + "Rows/HeaderFan", 0),
                 older_login("Login", O + "Rows/Login", 0),
                 older_login("LoginFan", O + "Rows/LoginFan", 0),
                 {"name": "FanPage", "rect": rect((0.5, 1), (0.5, 1), (960, 100), (0, 0)),
                  "components": [{"$type": "Image", "Color": "#5B4BC4", "RaycastTarget": True}, on_click(O + "Rows/FanPage", O[:-1] + "#OnoffProfilerForOP3", "LikeFanPage")],
                  "children": [text("Label", fill(), "Like our page", 38, LIGHT, "MiddleCenter", bold=True, key="518")]},
             ]},
             # the fourth theme's sliding menu, with its own header and login
             {"name": "Menu", "rect": rect((0.5, 0), (0.5, 0), (960, 420), (0, 300)),
              "components": [{"$type": "ProfileMenu_Aug2", "tweenBG": ref(M + "Background", "RectTransform"), "tweenAvatar": ref(M + "Avatar", "RectTransform"),
                              "showArrowObj": ref(M + "Show"), "hideArrowObj": ref(M + "Hide"), "loginObj": ref(M + "Background/Login"),
                              "profilerObj": ref(M + "Background/Header"), "loadingObj": ref(M + "Background/Loading"),
                              "profiler": ref(M + "Background/Header", "ProfilerControl_Aug2"), "avatar": ref(M + "Avatar", "Image")}],
              "children": [
                  image("Background", rect((0, 0), (1, 1), (0, -120), (0, -60)), PANEL, children=[
                      older_header("Header", M + "Background/Header", -110),
                      {"name": "Login", "rect": rect((0.5, 1), (0.5, 1), (600, 110), (0, -110)), "active": False,
                       "components": [{"$type": "Image", "Color": BLUE, "RaycastTarget": True}, on_click(M + "Background/Login", M[:-1] + "#ProfileMenu_Aug2", "LoginFacebook")],
                       "children": [text("Label", fill(), "Log in", 44, LIGHT, "MiddleCenter", bold=True, key="347", upper=True)]},
                      text("Loading", rect((0.5, 1), (0.5, 1), (600, 110), (0, -110)), "Logging in...", 40, DIM_TEXT, "MiddleCenter", key="PROFILE_LOGGING_IN", active=False),
                  ]),
                  image("Avatar", rect((0, 1), (0, 1), (120, 120), (80, -60)), "#FFFFFF", sprite=AVATAR),
                  label_button("Show", M + "Show", rect((1, 1), (1, 1), (200, 100), (-120, -60)), ROW, M[:-1] + "#ProfileMenu_Aug2", "ProfileTap", "Open", "OLDER_PROFILE_OPEN", 36),
                  dict(label_button("Hide", M + "Hide", rect((1, 1), (1, 1), (200, 100), (-120, -60)), ROW, M[:-1] + "#ProfileMenu_Aug2", "ProfileTap", "Close", "997", 36), active=False),
              ]},
         ]},
    ],
}, "The older hub's profile panels (scene OlderProfilePanels): OnoffProfilerForOP3 with its two headers (ProfilerControl_Aug2) and two logins (LogInControllFacebook), the fan page, and the fourth theme's sliding menu (ProfileMenu_Aug2).")
