using System.Globalization;
using TugOfWool.Engine.Ads;
using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;
using TugOfWool.Game.Services;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Scene;

// Both sides: their sheep and hint templates, and their strips (queue, life bar, name, avatar, emote tray).
public sealed partial class GameSceneBuilder
{
    // A slim strip whose middle line carries the life bar, 74 in from the bottom edge and 130 from the top one: the
    // pens keep most of their depth in sight around it, and the opponent's launch height stays clear of it even
    // below a banner.
    private const float StripHeight = 72f;
    private const float StripMargin = 12f;
    private const float BottomStripLine = 74f;
    private const float TopStripLine = 130f;
    private const float SlotSize = 120f;

    // Nearly opaque: the lane ends and pens under a strip would otherwise show through as pale ghosts.
    private const float StripOpacity = 0.93f;

    // The emote area's middle, 292 from the screen's edge: above the bottom strip's left end, below the top one.
    private const float EmoteLine = 292f;

    // The pictures scale the wool with the class themselves; on the field the lighter classes' boxes shrink too, so
    // each class looks about as much bigger as its body is (0.22 to 0.34 round) and the four tell apart at a glance.
    private const float ClassArtSize = 0.98f;
    private static readonly float[] ClassArtScale = { 0.82f, 0.9f, 0.96f, 1f };
    private const float BigArtSize = 1.12f;

    private readonly struct SheepSounds
    {
        public SheepSounds(AudioClip start, AudioClip hit, AudioClip super)
        {
            Start = start;
            Hit = hit;
            Super = super;
        }

        public AudioClip Start { get; }

        public AudioClip Hit { get; }

        public AudioClip Super { get; }
    }

    partial void BuildSides()
    {
        var audio = _scene.Audio;
        var sounds = new SheepSounds(audio.Clip("sheepStart", 0.35f), audio.Clip("sheepHit", 0.25f), audio.Clip("sheepSuper", 0.6f));
        var ready = audio.Clip("sheepReady", 0.4f);
        var hunting = audio.Clip("lifeHunting", 0.5f);

        var gm = _refs.GameManager;
        if (gm.opponentSprites.Count == 0)
        {
            for (int i = 0; i < 15; i++)
            {
                gm.opponentSprites.Add(Sprite("avatar" + i.ToString(CultureInfo.InvariantCulture), 256f, 256f));
            }
        }

        if (gm.SmiliesSprites.Count == 0)
        {
            for (int i = 0; i < 10; i++)
            {
                gm.SmiliesSprites.Add(Sprite("emote" + i.ToString(CultureInfo.InvariantCulture), 128f, 128f));
            }
        }

        // Kept under the canvas until the play panel is known; then it shows and hides with the play panel.
        var hud = UiFactory.Fill(_scene, "SidesHud", _refs.UICanvas.transform);
        _refs.SidesHud = hud;

        var playerObj = Strip(hud.transform, "PlayerManager", top: false);
        var player = playerObj.AddComponent<PlayerManager>();
        FillSide(player, playerObj, "black", TagHandler.pig_player, 1f, sounds, ready, hunting, top: false);
        _refs.Player = player;

        var enemyObj = Strip(hud.transform, "EnemyManager", top: true);
        var enemy = enemyObj.AddComponent<EnemyManager>();
        FillSide(enemy, enemyObj, "pink", TagHandler.pig_enemy, -1f, sounds, ready, hunting, top: true);
        _refs.Enemy = enemy;

        var keys = new GameObject(_scene, "KeyboardLanes", _refs.Root.transform).AddComponent<KeyboardLanes>();
        keys.roads = new List<GameObject>(_refs.Roads);
    }

    partial void WireSides()
    {
        var playPanel = _scene.Find("playPanel", includeInactive: true);
        if (playPanel is not null)
        {
            _refs.SidesHud.transform.SetParent(playPanel.transform, false);
        }
    }

    /// <summary>A side's strip at the bottom or the top edge of the screen, upright for both players.</summary>
    private GameObject Strip(Transform parent, string name, bool top)
    {
        var strip = new GameObject(_scene, name, parent);
        var rt = strip.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0f, top ? 1f : 0f);
        rt.anchorMax = new Vector2(1f, top ? 1f : 0f);
        rt.pivot = new Vector2(0.5f, top ? 1f : 0f);
        rt.sizeDelta = new Vector2(-2f * StripMargin, StripHeight);
        float edge = (top ? TopStripLine : BottomStripLine) - StripHeight * 0.5f;
        rt.anchoredPosition = new Vector2(0f, top ? -edge : edge);
        var bg = strip.AddComponent<Image>();
        bg.color = Color.white.WithAlpha(StripOpacity);
        bg.cornerRadius = StripHeight * 0.5f;
        bg.raycastTarget = false;
        strip.AddComponent<AudioSource>();
        if (top)
        {
            strip.AddComponent<BannerClearance>();
        }

        return strip;
    }

    /// <summary>
    /// Keeps a piece anchored to the top of the screen in sight (here the top strip with the opponent's avatar, queue
    /// and life bar): while a banner advert is shown at the top it moves down by the banner's height, otherwise it
    /// sits where it was built.
    /// </summary>
    private void FillSide(SideLauncher side, GameObject strip, string team, string tag, float direction, in SheepSounds sounds, AudioClip ready, AudioClip hunting, bool top)
    {
        var t = strip.transform;
        side.sheepReadyClip = ready;
        side.lifeHuntingClip = hunting;
        side.roads = new List<GameObject>(_refs.Roads);
        side.x1 = LaneX[0];
        side.x2 = LaneX[1];
        side.x3 = LaneX[2];
        side.x4 = LaneX[3];
        side.x5 = LaneX[4];
        side.SheepHintContainer = _refs.SheepHintContainer;

        var spot = Sprite(top ? "hint_glow_pink" : "hint_glow", 160f, 64f);
        for (int c = 0; c < 4; c++)
        {
            string cls = (c + 1).ToString(CultureInfo.InvariantCulture);
            var picture = Sprite(team + cls, 256f, 256f);
            side.whiteSheepImages.Add(picture);
            side.pig.Add(SheepTemplate(team + cls, picture, tag, Balance.ClassMass[c], Balance.ClassSpeed[c] * direction, Balance.ClassRadius[c], ClassArtSize * ClassArtScale[c], ghost: false, sounds));
            side.pigHint.Add(HintTemplate(team + "Hint" + cls, picture, spot, ClassArtSize * ClassArtScale[c]));
        }

        side.pig.Add(SheepTemplate(team + "Big", Sprite(team + "_big", 256f, 256f), tag, Balance.BigMass, Balance.BigSpeed * direction, Balance.BigRadius, BigArtSize, ghost: false, sounds));
        side.invisibles.Add(SheepTemplate(team + "Invisible", Sprite(team + "_ghost", 256f, 256f), tag, Balance.InvisibleMass, Balance.InvisibleSpeed * direction, Balance.InvisibleRadius, ClassArtSize, ghost: true, sounds));

        // Profile at the left, the queue beside it, the life bar with the name written in it and the emote button at
        // the right; the button keeps clear of the bar and of the strip's rounded end.
        var frame = UiFactory.Image(_scene, "ProfileFrame", t, new Vector2(52f, 0f), new Vector2(80f, 80f), null, top ? Color.Hex(0xFF8CC4) : Color.Hex(0x5A5E7A));
        Left(frame.rectTransform!);
        frame.cornerRadius = 40f;
        frame.raycastTarget = false;
        var avatar = UiFactory.Image(_scene, "MainProfileImage", frame.transform, Vector2.Zero, new Vector2(70f, 70f), null);
        avatar.preserveAspect = true;
        avatar.raycastTarget = false;
        side.MainProfileImage = avatar;

        var queue = UiFactory.Fill(_scene, top ? "PigCreator" : "parentCreator", t);
        side.parentCreator = queue;
        side.creator = SlotTemplate();
        float[] xs = { side.posCreator1, side.posCreator2, side.posCreator3 };
        float[] scales = { side.sizeCreator1, side.sizeCreator2, side.sizeCreator3 };
        byte[] alphas = { side.alphaCreator1, side.alphaCreator2, side.alphaCreator3 };
        var slots = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            string slotName = top ? (i + 1).ToString(CultureInfo.InvariantCulture) : "Creator" + (i + 1).ToString(CultureInfo.InvariantCulture);
            slots[i] = Slot(_scene, slotName, queue.transform, side.whiteSheepImages[0]);
            slots[i].GetComponent<RectTransform>()!.anchoredPosition = new Vector2(xs[i], 0f);
            slots[i].transform.localScale = new Vector3(scales[i], scales[i], 1f);
            Tint(slots[i], alphas[i]);
        }

        side.creator1 = slots[0];
        side.creator2 = slots[1];
        side.creator3 = slots[2];

        var health = UiFactory.Image(_scene, "Health", t, new Vector2(775f, 0f), new Vector2(340f, 56f), null, Ink.WithAlpha(0.85f));
        Left(health.rectTransform!);
        health.cornerRadius = 28f;
        health.raycastTarget = false;
        var fill = UiFactory.Image(_scene, "HealthFill", health.transform, Vector2.Zero, new Vector2(-10f, -10f), null, top ? Color.Hex(0xF06EA9) : Go);
        Cover(fill.rectTransform!, new Vector2(-10f, -10f));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.cornerRadius = 23f;
        fill.raycastTarget = false;
        var lifeText = UiFactory.Text(_scene, "LifeText", fill.transform, Vector2.Zero, Vector2.Zero, "100", 36f, Color.white, bold: true);
        Cover(lifeText.rectTransform!, new Vector2(-36f, 0f));
        lifeText.alignment = TextAnchor.MiddleRight;
        lifeText.outline = true;

        // The name rides in the bar's left end, over the fill and the drained part alike.
        var name = UiFactory.Text(_scene, "nameText", health.transform, Vector2.Zero, Vector2.Zero, string.Empty, 34f, Color.white, bold: true);
        Cover(name.rectTransform!, new Vector2(-36f, 0f));
        name.rectTransform!.anchorMax = new Vector2(0.68f, 1f);
        name.rectTransform.anchoredPosition = new Vector2(0f, 0f);
        name.alignment = TextAnchor.MiddleLeft;
        name.outline = true;
        side.nameText = name;

        BuildEmotes(side, t, top);
    }

    private void BuildEmotes(SideLauncher side, Transform strip, bool top)
    {
        var toggle = UiFactory.Button(_scene, "SmilyButton", strip, new Vector2(994f, 0f), new Vector2(92f, 92f), Sprite("emote0", 128f, 128f), Color.white);
        Left(toggle.GetComponent<RectTransform>()!);
        toggle.Bind(side, nameof(SideLauncher.OnClickSmily));

        // The tray opens sideways from the button, above the bottom strip or below the top one.
        var tray = UiFactory.Image(_scene, "smilyScroll", strip, new Vector2(1036f, top ? -10f : 10f), new Vector2(0f, 110f), null, Color.white.WithAlpha(0.95f));
        var trt = tray.rectTransform!;
        trt.anchorMin = new Vector2(0f, top ? 0f : 1f);
        trt.anchorMax = trt.anchorMin;
        trt.pivot = new Vector2(1f, top ? 1f : 0f);
        tray.cornerRadius = 24f;
        side.smilyScroll = trt;

        // Each button takes a fifth of the tray's width, so the buttons open and close with it.
        for (int i = 0; i < 10; i++)
        {
            int col = i % 5;
            int row = i / 5;
            var cell = new GameObject(_scene, "Smily" + i.ToString(CultureInfo.InvariantCulture), tray.transform);
            var crt = cell.AddComponent<RectTransform>();
            crt.anchorMin = new Vector2(col / 5f, row == 0 ? 0.5f : 0f);
            crt.anchorMax = new Vector2((col + 1) / 5f, row == 0 ? 1f : 0.5f);
            crt.sizeDelta = new Vector2(-6f, -6f);
            var img = cell.AddComponent<Image>();
            img.sprite = _refs.GameManager.SmiliesSprites[i];
            img.preserveAspect = true;
            var b = cell.AddComponent<Button>();
            b.targetGraphic = img;
            b.Bind(side, nameof(SideLauncher.CreateSmilies), i);
        }

        float above = EmoteLine - ((top ? TopStripLine : BottomStripLine) + StripHeight * 0.5f);
        var area = UiFactory.Node(_scene, "smilyContainer", strip, new Vector2(100f, top ? -above : above), new Vector2(130f, 130f));
        var art = area.GetComponent<RectTransform>()!;
        art.anchorMin = new Vector2(0f, top ? 0f : 1f);
        art.anchorMax = art.anchorMin;
        side.smilyContainer = area;
        side.smilyPrefab = EmoteTemplate();

        if (side is EnemyManager enemy)
        {
            // The computer needs no emote buttons; the second player does.
            enemy.HideVsComputerObjs = new List<GameObject> { toggle.gameObject, tray.gameObject };
        }
    }

    private static void Cover(RectTransform rt, Vector2 sizeDelta)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = Vector2.Zero;
    }

    private static void Left(RectTransform rt)
    {
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(0f, 0.5f);
    }

    private static void Tint(GameObject slot, byte alpha)
    {
        var c = Color.FromBytes(255, 255, 255, alpha);
        slot.GetComponent<Image>()!.color = c;
        var t = slot.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var img = t.GetChild(i).gameObject.GetComponent<Image>();
            if (img is not null)
            {
                img.color = c;
            }
        }
    }

    /// <summary>A queue slot: the class picture, and a ring on child 0 whose fill shows the charge.</summary>
    private static GameObject Slot(GameScene scene, string name, Transform? parent, Sprite? picture)
    {
        var go = parent is null ? new GameObject(scene, name) : new GameObject(scene, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(SlotSize, SlotSize);
        var img = go.AddComponent<Image>();
        img.sprite = picture;
        img.preserveAspect = true;
        img.raycastTarget = false;
        var ring = new GameObject(scene, "Charge", go.transform);
        var rrt = ring.AddComponent<RectTransform>();
        rrt.sizeDelta = new Vector2(SlotSize + 28f, SlotSize + 28f);
        var fill = ring.AddComponent<Image>();
        fill.sprite = scene.Sprites.Get("charge_ring", 256f, 256f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        return go;
    }

    private Prefab SlotTemplate() => new("Creator", scene => Slot(scene, "Creator", null, null));

    private Prefab EmoteTemplate() => new("Smily", scene =>
    {
        var go = new GameObject(scene, "Smily");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(120f, 120f);
        var img = go.AddComponent<Image>();
        img.preserveAspect = true;
        img.raycastTarget = false;
        var anim = go.AddComponent<Animator>();
        anim.AddClip("Pop", UiAnimations.Pulse(0.3f, 0.35f));
        anim.SetTrigger("Pop");
        return go;
    });

    /// <summary>
    /// A sheep: side tag, a dynamic body whose mass is its weight, a solid wool circle, its own sound source, its
    /// speed along the lane and a "HitParticle" puff that plays once its animator is switched on.
    /// </summary>
    private Prefab SheepTemplate(string name, Sprite picture, string tag, float mass, float speed, float radius, float artSize, bool ghost, SheepSounds sounds)
    {
        return new Prefab(name, scene =>
        {
            var go = new GameObject(scene, name) { tag = tag };
            var art = go.AddComponent<SpriteRenderer>();
            art.sprite = picture;
            art.size = new Vector2(artSize, artSize);
            art.sortingOrder = SheepOrder;
            if (ghost)
            {
                art.color = Color.white.WithAlpha(0.5f);
            }

            var body = go.AddComponent<Rigidbody2D>();
            body.bodyType = RigidbodyType2D.Dynamic;
            body.constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
            body.mass = mass;
            go.AddComponent<CircleCollider2D>().radius = radius;
            go.AddComponent<AudioSource>();
            var pig = go.AddComponent<PigController>();
            pig.velocityValue = speed;
            pig.startClip = sounds.Start;
            pig.hitClip = sounds.Hit;
            pig.superClip = sounds.Super;
            pig.invisibleMaterial = ghost ? "Invisible" : null;

            var puff = new GameObject(scene, "HitParticle", go.transform);
            var puffArt = puff.AddComponent<SpriteRenderer>();
            puffArt.sprite = scene.Sprites.Get("puff", 128f, 128f);
            puffArt.size = new Vector2(0.9f, 0.9f);
            puffArt.color = Color.white.WithAlpha(0f);
            puffArt.sortingOrder = SheepOrder + 1;
            var anim = puff.AddComponent<Animator>();
            anim.AddClip("Puff", new AnimationClip("Puff", 0.45f, static (o, k) =>
            {
                float s = 0.6f + 0.7f * k;
                o.transform.localScale = new Vector3(s, s, 1f);
                UiAnimations.SetAlpha(o, 0.9f * (1f - k));
            }));

            // The puff waits, armed, until the first contact switches the animator on.
            anim.SetTrigger("Puff");
            anim.enabled = false;
            return go;
        });
    }

    /// <summary>
    /// A lane hint: a ghost of the coming sheep over a soft spot in its side's colour, so a queued launch reads as
    /// "coming here" (a faint dark sheep alone looked like a smudge on the sand).
    /// </summary>
    private static Prefab HintTemplate(string name, Sprite picture, Sprite spotPicture, float artSize) => new(name, scene =>
    {
        var go = new GameObject(scene, name);
        var art = go.AddComponent<SpriteRenderer>();
        art.sprite = picture;
        art.size = new Vector2(artSize, artSize);
        art.color = Color.white.WithAlpha(0.6f);
        art.sortingOrder = HintOrder;
        var spot = new GameObject(scene, "Spot", go.transform);
        spot.transform.localPosition = new Vector3(0f, -0.33f, 0f);
        var spotArt = spot.AddComponent<SpriteRenderer>();
        spotArt.sprite = spotPicture;
        spotArt.size = new Vector2(0.74f, 0.3f);
        spotArt.sortingOrder = HintOrder - 1;
        return go;
    });
}
