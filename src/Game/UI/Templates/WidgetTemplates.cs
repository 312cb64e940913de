using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Builds the battle widgets' object trees in code, with the child names the widgets look for, for the demo and for
/// hosts without template files. Scripts call these once and keep the result as a template to copy.
/// </summary>
public static class WidgetTemplates
{
    /// <summary>The trigger that shakes a health bar.</summary>
    public const string ShakeTrigger = "Shake";
    /// <summary>The triggers a hit number's label knows.</summary>
    public const string HitTrigger = "Hit";
    public const string CritTrigger = "Crit";

    private static readonly Color BarBack = new(0.08f, 0.08f, 0.1f, 0.85f);
    private static readonly Color BarTrail = new(1f, 0.86f, 0.4f);

    /// <summary>
    /// A health bar: "HP" (with the "Shake" trigger) holding the trailing layer "Tween", the current layer "Cur" and
    /// the number "m_Text", the rings "HP/Buff/PreemptiveProgress" and "HP/Buff/ChaseProgress", "AimMark" and
    /// "m_DebugText". <paramref name="width"/> × <paramref name="height"/> UI units.
    /// </summary>
    public static UIPawnScript HealthBar(Transform? parent, Color fill, float width = 120f, float height = 14f, bool rings = true)
    {
        var bar = Rect("PawnHP", parent, new Vector2(width, height));
        var hp = Rect("HP", bar.Transform, new Vector2(width, height));
        var animator = hp.GameObject.AddComponent<Animator>();
        var controller = new AnimatorController("HPShake");
        controller.AddParameter(ShakeTrigger, AnimatorParameterType.Trigger);
        var idle = controller.AddState("Idle", 1f, loop: true);
        var shake = controller.AddState("Shake", 0.25f);
        shake.Clip = new AnimationClip("Shake", 0.25f).Add("", TransformChannel.RotationZ,
            new Keyframe(0f, 0f), new Keyframe(0.06f, 6f), new Keyframe(0.12f, -6f), new Keyframe(0.18f, 3f), new Keyframe(0.25f, 0f));
        controller.DefaultState = idle;
        var toShake = controller.AddAnyStateTransition(shake).When(ShakeTrigger, AnimatorConditionMode.If);
        toShake.CanTransitionToSelf = true;
        shake.AddTransition(idle).AfterExitTime(1f);
        animator.Controller = controller;
        Filled(Image(hp.Transform, "Back", BarBack, Vector2.Zero), stretch: true);
        Filled(Image(hp.Transform, "Tween", BarTrail, Vector2.Zero), stretch: true);
        Filled(Image(hp.Transform, "Cur", fill, Vector2.Zero), stretch: true);
        var text = Label(hp.Transform, "m_Text", 22, TextAnchor.MiddleCenter, Color.White);
        var tr = text.RectTransform;
        tr.SizeDelta = new Vector2(width, 26f);
        tr.AnchoredPosition = new Vector2(0f, height * 0.5f + 16f);
        if (rings)
        {
            var buff = Rect("Buff", hp.Transform, new Vector2(40f, 40f));
            buff.AnchoredPosition = new Vector2(-width * 0.5f - 24f, 0f);
            Ring(buff.Transform, "PreemptiveProgress", "Preemptive", new Color(1f, 0.55f, 0.2f));
            Ring(buff.Transform, "ChaseProgress", "Chase", new Color(0.4f, 0.8f, 1f));
        }
        var aim = Image(bar.Transform, "AimMark", new Color(1f, 0.25f, 0.2f, 0.9f), new Vector2(18f, 18f));
        aim.RectTransform.AnchoredPosition = new Vector2(0f, -height - 14f);
        var debug = Label(bar.Transform, "m_DebugText", 16, TextAnchor.MiddleCenter, new Color(0.8f, 0.9f, 1f));
        debug.RectTransform.SizeDelta = new Vector2(width * 2f, 20f);
        debug.RectTransform.AnchoredPosition = new Vector2(0f, -height - 30f);
        return bar.GameObject.AddComponent<UIPawnScript>();
    }

    /// <summary>
    /// A hit number: "m_Text" with a rich text label, a fade group and an animation whose "Hit" and "Crit" triggers
    /// pop it up and let it rise; the fade comes back in as the label rises.
    /// </summary>
    public static UIHitNumScript HitNumber(Transform? parent)
    {
        var root = Rect("HitNum", parent, new Vector2(160f, 48f));
        var label = Label(root.Transform, "m_Text", 34, TextAnchor.MiddleCenter, Color.White);
        label.RectTransform.SizeDelta = new Vector2(160f, 48f);
        label.GameObject.AddComponent<CanvasGroup>();
        var animator = label.GameObject.AddComponent<Animator>();
        var controller = new AnimatorController("HitNum");
        controller.AddParameter(HitTrigger, AnimatorParameterType.Trigger);
        controller.AddParameter(CritTrigger, AnimatorParameterType.Trigger);
        var idle = controller.AddState("Idle", 1f, loop: true);
        controller.DefaultState = idle;
        AddRise(controller, HitTrigger, 0.8f, 1f, 70f);
        AddRise(controller, CritTrigger, 0.9f, 1.5f, 90f);
        animator.Controller = controller;
        label.GameObject.AddComponent<FadeInWithRise>();
        return root.GameObject.AddComponent<UIHitNumScript>();
    }

    private static void AddRise(AnimatorController controller, string trigger, float length, float pop, float rise)
    {
        var state = controller.AddState(trigger, length);
        state.Clip = new AnimationClip(trigger, length)
            .Add("", TransformChannel.PositionY, new Keyframe(0f, 0f), new Keyframe(length, rise))
            .Add("", TransformChannel.ScaleX, new Keyframe(0f, pop * 0.6f), new Keyframe(length * 0.15f, pop), new Keyframe(length, pop * 0.9f))
            .Add("", TransformChannel.ScaleY, new Keyframe(0f, pop * 0.6f), new Keyframe(length * 0.15f, pop), new Keyframe(length, pop * 0.9f));
        controller.AddAnyStateTransition(state).When(trigger, AnimatorConditionMode.If).CanTransitionToSelf = true;
    }

    /// <summary>A banner hint with a label "m_Text"; <typeparamref name="T"/> is the hint widget on it.</summary>
    public static T Hint<T>(Transform? parent, string name, Vector2 size, int fontSize, Color color) where T : Behaviour
    {
        var root = Rect(name, parent, size);
        var label = Label(root.Transform, "m_Text", fontSize, TextAnchor.MiddleCenter, color);
        label.RectTransform.SizeDelta = size;
        return root.GameObject.AddComponent<T>();
    }

    /// <summary>The stage hint: a wide banner with the label "m_Text".</summary>
    public static UIStageHintScript StageHint(Transform? parent)
        => Hint<UIStageHintScript>(parent, "StageHint", new Vector2(520f, 90f), 56, new Color(1f, 0.85f, 0.35f));

    /// <summary>The master hint: a short line over the tank with the label "m_Text".</summary>
    public static UIMasterHintScript MasterHint(Transform? parent)
        => Hint<UIMasterHintScript>(parent, "MasterHint", new Vector2(360f, 56f), 30, new Color(0.55f, 1f, 0.6f));

    /// <summary>The label "m_Text" of a widget made here, or none.</summary>
    public static Text? HintLabel(Component? widget) => widget?.Transform.Find("m_Text")?.GameObject.GetComponent<Text>();

    /// <summary>A reward slot: a panel with the label "Name" that rolls over reward names.</summary>
    public static UIRewardScrollItemScript RewardSlot(Transform? parent)
    {
        var slot = Image(parent, "Reward", new Color(0.07f, 0.09f, 0.13f, 0.9f), new Vector2(300f, 70f));
        var label = Label(slot.Transform, "Name", 34, TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.4f));
        label.RectTransform.SizeDelta = new Vector2(300f, 70f);
        var reward = slot.GameObject.AddComponent<UIRewardScrollItemScript>();
        reward.Name = label;
        return reward;
    }

    /// <summary>
    /// A chapter strip: a horizontal scroll view of one page per title (each with a fade group), its scrollbar and the
    /// <see cref="ChapterListView"/> that snaps it to whole pages. <paramref name="titles"/> are separated by "|".
    /// </summary>
    public static ChapterListView ChapterStrip(Transform? parent, string titles, Vector2 pageSize)
    {
        var names = Names(titles);
        var view = Rect("Chapters", parent, pageSize);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = Rect("Content", view.Transform, new Vector2(pageSize.X * Math.Max(1, names.Length), pageSize.Y));
        content.Pivot = new Vector2(0f, 0.5f);
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 0.5f);
        scroll.Content = content;
        scroll.Viewport = view;
        for (int i = 0; i < names.Length; i++)
        {
            var page = Image(content.Transform, "Page" + i, new Color(0.07f, 0.09f, 0.13f, 0.85f), pageSize * 0.9f);
            page.RectTransform.AnchorMin = page.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
            page.RectTransform.AnchoredPosition = new Vector2(pageSize.X * (i + 0.5f), 0f);
            page.GameObject.AddComponent<CanvasGroup>();
            var title = Label(page.Transform, "Title", 30, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.4f));
            title.RectTransform.SizeDelta = pageSize * 0.9f;
            title.Value = names[i];
        }
        var barRect = Rect("Scrollbar", view.Transform, new Vector2(pageSize.X * 0.6f, 6f));
        barRect.AnchoredPosition = new Vector2(0f, -pageSize.Y * 0.5f - 8f);
        var bar = barRect.GameObject.AddComponent<Scrollbar>();
        var handle = Image(barRect.Transform, "Handle", new Color(1f, 0.85f, 0.4f, 0.8f), Vector2.Zero);
        bar.HandleRect = handle.RectTransform;
        bar.Size = names.Length > 0 ? 1f / names.Length : 1f;
        scroll.HorizontalScrollbar = bar;
        return view.GameObject.AddComponent<ChapterListView>();
    }

    /// <summary>A story line: a label with a <see cref="TypeWriterEffect"/> that reveals what it is given.</summary>
    public static TypeWriterEffect StoryLine(Transform? parent, Vector2 size)
    {
        var label = Label(parent, "Story", 26, TextAnchor.MiddleCenter, new Color(0.85f, 0.95f, 1f));
        label.RectTransform.SizeDelta = size;
        return label.GameObject.AddComponent<TypeWriterEffect>();
    }

    /// <summary>Names separated by "|" as an array, for scripts that hand lists to the rolls.</summary>
    public static string[] Names(string? list) => string.IsNullOrEmpty(list) ? [] : list.Split('|');

    /// <summary>The edge locator: a marker with the child "Arrow" pointing right at 0 degrees.</summary>
    public static UILocationScript Locator(Transform? parent, Color color)
    {
        var root = Image(parent, "Locator", color with { A = 0.85f }, new Vector2(44f, 44f));
        root.RectTransform.AnchorMin = root.RectTransform.AnchorMax = Vector2.Zero;
        var arrow = Rect("Arrow", root.Transform, new Vector2(80f, 16f));
        var head = Image(arrow.Transform, "Head", color, new Vector2(22f, 22f));
        head.RectTransform.AnchoredPosition = new Vector2(36f, 0f);
        head.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        return root.GameObject.AddComponent<UILocationScript>();
    }

    /// <summary>A skill button: a frame, the label "Name" and a bar 0 to 1 (hidden) that rolls over the skill names.</summary>
    public static UISkillButtonScript SkillButton(Transform? parent, string name, Color color)
    {
        var root = Image(parent, name, new Color(0.07f, 0.09f, 0.13f, 0.9f), new Vector2(150f, 150f));
        var frame = Image(root.Transform, "Frame", color with { A = 0.35f }, new Vector2(138f, 138f));
        _ = frame;
        var label = Label(root.Transform, "Name", 26, TextAnchor.MiddleCenter, Color.White);
        label.RectTransform.SizeDelta = new Vector2(146f, 60f);
        var barGo = Rect("Bar", root.Transform, new Vector2(120f, 8f));
        barGo.AnchoredPosition = new Vector2(0f, -58f);
        var scrollbar = barGo.GameObject.AddComponent<Scrollbar>();
        var handle = Image(barGo.Transform, "Handle", color, Vector2.Zero);
        scrollbar.HandleRect = handle.RectTransform;
        scrollbar.Size = 0.12f;
        var sweep = Image(root.Transform, "Sweep", Color.White with { A = 0.25f }, new Vector2(146f, 146f));
        var sweepAnim = sweep.GameObject.AddComponent<Animator>();
        sweep.GameObject.SetActive(false);
        var button = root.GameObject.AddComponent<UISkillButtonScript>();
        button.Name = label;
        button.bar = scrollbar;
        button.sweepAnim = sweepAnim;
        return button;
    }

    /// <summary>A crystal icon for <see cref="CrystalFlyScript"/>.</summary>
    public static CrystalFlyScript Crystal(Transform? parent, Sprite? sprite)
    {
        var image = Image(parent, "Crystal", sprite is null ? new Color(0.45f, 0.9f, 1f) : Color.White, new Vector2(34f, 34f));
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image.GameObject.AddComponent<CrystalFlyScript>();
    }

    private static void Ring(Transform parent, string group, string image, Color color)
    {
        var g = Rect(group, parent, new Vector2(40f, 40f));
        var img = Image(g.Transform, image, color, new Vector2(40f, 40f));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2;
    }

    private static void Filled(Image image, bool stretch)
    {
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        if (!stretch) return;
        var r = image.RectTransform;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
    }

    /// <summary>A UI rectangle of <paramref name="size"/> under <paramref name="parent"/>.</summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        if (parent is not null) go.Transform.SetParent(parent, false);
        rect.SizeDelta = size;
        return rect;
    }

    public static Image Image(Transform? parent, string name, Color color, Vector2 size)
    {
        var rect = Rect(name, parent, size);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(Transform? parent, string name, int fontSize, TextAnchor alignment, Color color)
    {
        var rect = Rect(name, parent, new Vector2(200f, fontSize * 1.4f));
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }
}
