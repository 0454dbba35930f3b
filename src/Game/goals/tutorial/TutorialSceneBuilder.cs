/*
 * Creates the tutorial's interface and controller in code, then turns each authored step into a
 * TutorialStep. Build makes the overlay, the chats, the busy marker and the voice first, because
 * the controller and the steps are handed references to them. BuildStep looks up the objects a
 * step names by path among the scene's root objects, so those must exist before Build is called; a
 * step with a missing object is dropped. The steps share one highlight and one focus button, and
 * named scene actions become listeners on a step's start and end events.
 */
using System.Numerics;
using BrindleStudios.Utils;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

namespace qim.game.tutorial;

/// <summary>
/// Builds the zoo's tutorial into a scene: the overlay, the chat bubbles with the guide, the voice, and the
/// main tutorial's steps read from content/tutorial/main.json.
/// </summary>
public static class TutorialSceneBuilder
{
    public const int SortingOrder = 40;
    private static readonly Vector2 Centre = new(0.5f);

    public sealed class Built
    {
        public required TutorialController Controller;
        public required UIHighlight Highlight;
        public required TutorialChats Chats;
        public required Button FocusButton;
    }

    public static Built Build(Scene scene, string contentPath = TutorialContent.MainPath)
    {
        var canvas = UIBuilder.CreateCanvas("Tutorial Interface", SortingOrder);
        var highlight = BuildHighlight(canvas.Transform, out var focusButton);
        var chats = BuildChats(canvas.Transform);
        // The mirror sits on the canvas and not on the object it switches, so that it goes on
        // updating while that object is inactive. Steps can name this object in an active or
        // inactive trigger to wait for the zoo.
        var busy = new GameObject("Zoo Busy", canvas.Transform);
        canvas.GameObject.AddComponent<ZooBusyMirror>().m_Busy = busy;
        busy.SetActive(false);
        var voice = new GameObject("Tutorial Voice", canvas.Transform);
        // ManagerVoice goes on before TutorialVoiceLink, which looks it up on the same object in
        // OnEnable and keeps the result; in the other order the lookup could come back empty and
        // the guide would stay silent.
        voice.AddComponent<ManagerVoice>();
        voice.AddComponent<TutorialVoiceLink>();

        var go = new GameObject("Tutorial Controller");
        var controller = go.AddComponent<TutorialController>();
        controller.m_Chats = chats;
        controller.m_Highlight = highlight;
        var content = Resources.Load<TutorialContent>(contentPath);
        // Missing content leaves the controller with no steps; StartTutorial then has nothing to
        // play, but the interface is still built and returned.
        if (content == null) Debug.LogError($"tutorial content '{contentPath}' is missing");
        else
        {
            var roots = scene.GetRootGameObjects();
            foreach (var c in content.m_Steps)
            {
                var step = BuildStep(go.Transform, c, roots, controller, highlight, focusButton);
                // The order of this list is the order of play, and the saved checkpoint is an
                // index into it. The list has to be filled before the controller's Start, which
                // clamps the saved index to the number of steps.
                if (step != null) controller.m_Steps.Add(step);
            }
        }
        go.AddComponent<TutorialStarter>();
        TutorialPreview.InstallFromEnvironment(controller);
        return new Built { Controller = controller, Highlight = highlight, Chats = chats, FocusButton = focusButton };
    }

    // ---- the overlay ----

    public static UIHighlight BuildHighlight(Transform canvas, out Button focusButton)
    {
        // Builds the overlay as Content holding the touch blocker, the focus window and the ring.
        // The veil and the focus button are children of the window, so they follow it. Only
        // Content is switched off at the end, while the UIHighlight on the root stays active.
        var root = UIBuilder.CreateStretched("Tutorial Highlight", canvas);
        var highlight = root.GameObject.AddComponent<UIHighlight>();
        var content = UIBuilder.CreateStretched("Content", root);
        highlight.m_Content = content.GameObject;

        // The touch filter: a clear full-screen image that takes the touches its mode says.
        var blocker = UIBuilder.CreateImage("Blocker", content, Vector2.Zero, Color.Clear);
        blocker.RectTransform.Stretch();
        var mask = blocker.GameObject.AddComponent<InvertedMask>();
        highlight.m_InvertedMask = mask;

        var focusImage = UIBuilder.CreateImage("Focus", content, new Vector2(10, 10), Color.White, UiSprites.Panel(40, 0, 0));
        // The window, veil and ring take no raycasts, which leaves the decision about touches to
        // the blocker's mask and, when shown, the focus button.
        focusImage.RaycastTarget = false;
        var focus = focusImage.RectTransform;
        // Parked far off the screen until a step places it; FocusRing hides the ring for a window
        // this far out.
        focus.Set(Centre, Centre, Centre, new Vector2(-9999, -9999), new Vector2(10, 10));
        // The mask has to be on the window itself because it works on its children: the veil below
        // is drawn against this shape, while the shape stays unseen.
        focusImage.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        highlight.m_MaskTransform = focus;
        highlight.m_MaskImage = focusImage;
        mask.m_Focus = focus;

        var veil = UIBuilder.CreateImage("Veil", focus, new Vector2(1080, 1920), new Color(0.05f, 0.04f, 0.14f, 0f));
        veil.RaycastTarget = false;
        veil.RectTransform.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(1080, 1920));
        veil.GameObject.AddComponent<InvertedMaskedImage>();
        highlight.m_Background = veil;

        // A glowing ring around the window, drawn outside the mask so it stays visible. Its inner edge
        // overlaps the window by a pixel, so no thin strip of veil shows between the ring and the window.
        var ringRoot = UIBuilder.CreateRect("Ring Anchor", content, new Vector2(10, 10));
        ringRoot.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(10, 10));
        var ring = UIBuilder.CreateImage("Ring", ringRoot, Vector2.Zero, new Color(1f, 0.86f, 0.35f, 0.95f), RingSprite(), ImageType.Sliced);
        ring.RaycastTarget = false;
        // Negative insets push the ring outwards on each side: a 100 by 60 window gets a 118 by 78
        // ring, whose band runs from 7 px outside the window's edge to 1 px inside it.
        ring.RectTransform.Stretch(-RingOffset, -RingOffset, -RingOffset, -RingOffset);
        var follower = ringRoot.GameObject.AddComponent<FocusRing>();
        follower.m_Focus = focus;
        follower.m_Ring = ring;
        follower.m_Highlight = highlight;

        // A clear image that fills the window and gives the button an area to hit. It stays
        // inactive except during steps with m_FocusButton, since otherwise it would take taps
        // meant for the highlighted object.
        var button = UIBuilder.CreateImage("Focus Button", focus, Vector2.Zero, Color.Clear);
        button.RectTransform.Stretch();
        focusButton = button.GameObject.AddComponent<Button>();
        focusButton.TargetGraphic = button;
        button.GameObject.SetActive(false);

        content.GameObject.SetActive(false);
        return highlight;
    }

    /// <summary>How far the ring's sprite reaches outside the window: its band (2 to 10 px in from the sprite's edge) then covers the window's edge by a pixel.</summary>
    internal const float RingOffset = 9f;

    /// <summary>
    /// Draws the ring from the signed distance to a rounded square. The 32 px slice borders contain
    /// the whole curved corner, which ends 24 px in from the sprite's edge, so stretching affects
    /// only the straight parts.
    /// </summary>
    private static Sprite RingSprite() => UiSprites.Atlas.Add("tutorial-ring", 96, 96, p =>
    {
        // A rounded frame 8 px thick, sliced so it fits any window.
        var c = new Vector2(48, 48);
        var d = Vector2.Abs(p - c) - new Vector2(48 - 24, 48 - 24);
        // Zero on the band's outer edge, negative further in; the added 2 moves that edge 2 px
        // inside the sprite. At (48, 94), d is (-24, 22) and the result is 22 - 24 + 2 = 0.
        float outside = Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - 24f + 2f;
        // The first factor fades the outer edge and the second the inner one, each over one pixel.
        // Alpha is 0.5 at distance 0, 1 at -4 in the middle of the band, and 0.5 again at -8.
        float a = Mathf.Clamp01(0.5f - outside) * Mathf.Clamp01(0.5f + outside + 8f);
        return Color.White.WithAlpha(a);
    }, new Vector4(32, 32, 32, 32));

    // ---- chats ----

    public static TutorialChats BuildChats(Transform canvas)
    {
        var root = UIBuilder.CreateStretched("Tutorial Chats", canvas);
        var chats = root.GameObject.AddComponent<TutorialChats>();
        // One bubble for each ChatPosition; TutorialChats.Show activates the one whose position
        // matches and switches the others off.
        chats.m_Chats =
        [
            Bubble(root, "Chat Top", TutorialChat.ChatPosition.TOP, new Vector2(0.5f, 1f), new Vector2(0, -330)),
            Bubble(root, "Chat Bottom", TutorialChat.ChatPosition.BOTTOM, new Vector2(0.5f, 0f), new Vector2(0, 300)),
            Bubble(root, "Chat Custom", TutorialChat.ChatPosition.CUSTOM, Centre, Vector2.Zero),
        ];
        chats.HideAll();
        return chats;
    }

    private static TutorialChat Bubble(RectTransform parent, string name, TutorialChat.ChatPosition position, Vector2 anchor, Vector2 at)
    {
        var holder = UIBuilder.CreateRect(name, parent, new Vector2(1000, 330));
        // The pivot is the centre, so the offset places the bubble's middle: the top bubble, 330
        // high and 330 below the upper edge, covers 165 to 495 below it.
        holder.Set(anchor, anchor, Centre, at, new Vector2(1000, 330));
        var chat = holder.GameObject.AddComponent<TutorialChat>();
        chat.m_Position = position;

        var shadow = UIBuilder.CreateImage("Shadow", holder, Vector2.Zero, new Color(0.1f, 0.06f, 0.25f, 0.35f), UiSprites.Panel(48, 0, 0));
        shadow.RectTransform.Stretch(60, -10, -10, 20);
        // The bubble's images let touches through. The chat reads taps straight from Input, so it
        // needs no raycast, and a tap can still reach what lies underneath.
        shadow.RaycastTarget = false;
        var bubble = UIBuilder.CreateImage("Bubble", holder, Vector2.Zero, ShellArt.Paper, UiSprites.Panel(48, 0, 10));
        bubble.RectTransform.Stretch(70, 0, 0, 10);
        bubble.RaycastTarget = false;
        var nameTag = UIBuilder.CreateImage("Name Tag", holder, new Vector2(260, 64), ShellArt.Violet, UiSprites.Pill(32));
        nameTag.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), Centre, new Vector2(400, -8), new Vector2(260, 64));
        nameTag.RaycastTarget = false;
        var nameText = ShellUI.Label(nameTag.Transform, "Tutorial/Guide Name", 38, Color.White, bold: true);
        nameText.RectTransform.Stretch();

        var label = UIBuilder.CreateText("Label", holder, "", 44, ShellArt.Ink, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch(300, 28, 36, 56);
        // TutorialChat writes bold and colour tags into the label, the hidden rest of a message
        // included; without rich text they would appear as letters.
        label.SupportRichText = true;
        chat.m_Label = label;

        var guide = UIBuilder.CreateImage("Guide", holder, new Vector2(300, 300), Color.White, GuideArt.Portrait);
        // Centred 130 from the holder's left edge and 300 wide, the portrait spans -20 to 280,
        // which the label's inset of 300 keeps clear of the text.
        guide.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(130, 0), new Vector2(300, 300));
        guide.RaycastTarget = false;
        guide.GameObject.AddComponent<GuideBob>().m_Chat = chat;

        var arrow = UIBuilder.CreateImage("Tap Hint", holder, new Vector2(56, 40), ShellArt.Pink, GuideArt.Arrow);
        arrow.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), Centre, new Vector2(-60, 44), new Vector2(56, 40));
        arrow.RaycastTarget = false;
        arrow.GameObject.AddComponent<TapHint>().m_Chat = chat;
        holder.GameObject.SetActive(false);
        return chat;
    }

    // ---- steps ----

    private static TutorialStep? BuildStep(Transform parent, TutorialStepContent c, GameObject[] roots, TutorialController controller, UIHighlight highlight, Button focusButton)
    {
        // Copies the authored values onto a new step, then resolves the objects its triggers and
        // highlight need. Trigger, position and mask numbers are cast without a range check, so
        // the content must use the enumerations' own values. Returns null when a needed object is
        // absent.
        var go = new GameObject("Step " + c.m_Name, parent);
        var step = go.AddComponent<TutorialStep>();
        step.m_Checkpoint = c.m_Checkpoint;
        step.m_ResumeWhenAnimalKept = c.m_ResumeWhenAnimalKept;
        step.m_StartTrigger = (TutorialStep.StartTriggerType)c.m_StartTrigger;
        step.m_EndTrigger = (TutorialStep.EndTriggerType)c.m_EndTrigger;
        // Messages alone are enough to give a step a chat, even if the content leaves m_HasChat
        // false.
        step.m_HasChat = c.m_HasChat || c.m_Messages.Count > 0;
        step.m_PopupPosition = (TutorialChat.ChatPosition)c.m_PopupPosition;
        step.m_KeepChatAtEnd = c.m_KeepChatAtEnd;
        step.m_Messages = c.m_Messages.Select(m => new LocalizedString(m)).ToArray();
        step.m_HighlightObjectType = (TutorialStep.ObjectHighlightType)c.m_HighlightType;
        step.m_Highlight = highlight;
        // A negative area, the default, means no habitat is named; 0 is a real index, so area 0
        // with building 0 is the first habitat.
        step.m_HighlightBuildingReference = c.m_HabitatArea >= 0 ? new BuildingReference(c.m_HabitatArea, c.m_HabitatBuilding) : BuildingReference.None;
        step.m_HighlightObjectPath = c.m_HabitatPath;
        step.m_HighlightAnimate = c.m_Animate;
        step.m_HighlightAnimateDuration = c.m_AnimateDuration;
        step.m_HighlightOffset = new Rect(c.m_OffsetX, c.m_OffsetY, c.m_OffsetWidth, c.m_OffsetHeight);
        step.m_BlockInteraction = c.m_BlockInteraction;
        step.m_MaskInteractionMode = (InvertedMask.MaskInteractionMode)c.m_MaskMode;
        step.m_HighlightAlpha = c.m_Alpha;
        step.m_HighlightAlphaTransitionDuration = c.m_AlphaDuration;

        bool missing = false;
        GameObject? Need(string path)
        {
            // An empty path means no object was named and does not count against the step; only a
            // path that resolves to nothing marks it as missing.
            if (string.IsNullOrEmpty(path)) return null;
            var found = Resolve(roots, path);
            if (found == null) missing = true;
            return found;
        }

        // Only a trigger that watches an object resolves m_StartObject, so under other triggers a
        // path left there cannot get the step dropped.
        switch (step.m_StartTrigger)
        {
            case TutorialStep.StartTriggerType.OBJECT_ACTIVE: step.m_StartTriggerObjectActive = Need(c.m_StartObject); break;
            case TutorialStep.StartTriggerType.OBJECT_INACTIVE: step.m_StartTriggerObjectInactive = Need(c.m_StartObject); break;
        }
        // Prefers a button inside the named object, so the window fits what is to be tapped. An
        // object without a RectTransform gives null here and is not counted as missing.
        if (Need(c.m_HighlightObject) is { } h) step.m_HighlightObject = ButtonOrSelf(h).Transform as RectTransform;
        if (c.m_FocusButton)
        {
            // Replaces the authored end trigger, and m_EndObject is ignored: a step written as
            // MESSAGES_END with m_FocusButton set ends on the tap. As the button is shared between
            // steps, each one shows it on start and hides it on finish.
            step.m_EndTrigger = TutorialStep.EndTriggerType.BUTTON_CLICKED;
            step.m_EndTriggerButtonClick = focusButton;
            step.OnStart += () => focusButton.GameObject.SetActive(true);
            step.OnFinish += () => focusButton.GameObject.SetActive(false);
        }
        else
            switch (step.m_EndTrigger)
            {
                case TutorialStep.EndTriggerType.OBJECT_ACTIVE: step.m_EndTriggerObjectActive = Need(c.m_EndObject); break;
                case TutorialStep.EndTriggerType.OBJECT_INACTIVE: step.m_EndTriggerObjectInactive = Need(c.m_EndObject); break;
                case TutorialStep.EndTriggerType.BUTTON_CLICKED:
                    step.m_EndTriggerButtonClick = Need(c.m_EndObject) is { } b ? ButtonOrSelf(b).GetComponent<Button>() : null;
                    // Stricter than the other triggers: an empty path, or an object with no button
                    // in it, also drops the step, since no click could end it.
                    if (step.m_EndTriggerButtonClick == null) missing = true;
                    break;
            }
        if (missing)
        {
            // A step whose objects are not in this scene would wait for ever; the tutorial goes on without it.
            Debug.LogWarning($"tutorial step '{c.m_Name}' left out: an object it names is not in the scene");
            EngineObject.Destroy(go);
            return null;
        }
        // Attached only once the step is known to stay, in the order the content lists them.
        foreach (var a in c.m_OnStart) step.m_StartTriggerEvent.AddListener(SceneAction(a, controller));
        foreach (var a in c.m_OnFinish) step.m_EndTriggerEvent.AddListener(SceneAction(a, controller));
        return step;
    }

    private static GameObject ButtonOrSelf(GameObject go)
    {
        // The object's own button wins, then the first one below it, inactive ones included, and
        // failing both the object itself. Callers that need a button must therefore still check
        // for one.
        if (go.GetComponent<Button>() != null) return go;
        var child = go.GetComponentsInChildren<Button>(true).FirstOrDefault();
        return child != null ? child.GameObject : go;
    }

    /// <summary>The object at a scene path, inactive ones included; a last name ending in "*" matches by prefix.</summary>
    public static GameObject? Resolve(GameObject[] roots, string path)
    {
        // Empty parts are dropped, so "Root//Child" reads as "Root/Child", and a path with no
        // names gives null.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in roots)
        {
            if (!Matches(root.Name, parts[0])) continue;
            var t = root.Transform;
            for (int i = 1; i < parts.Length && t != null; i++)
            {
                Transform? next = null;
                for (int k = 0; k < t.ChildCount; k++)
                    if (Matches(t.GetChild(k).GameObject.Name, parts[i])) { next = t.GetChild(k); break; }
                t = next;
            }
            if (t != null) return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Case matters, and the star works in any part of a path, the root's included: "Habitat*"
    /// matches "Habitat 2" but not "habitat 2".
    /// </summary>
    private static bool Matches(string name, string part) =>
        part.EndsWith('*') ? name.StartsWith(part[..^1], StringComparison.Ordinal) : name == part;

    /// <summary>
    /// Turns an authored name into the listener to attach. An unknown name does not drop the step;
    /// its warning is logged when the event fires, not while the scene is built.
    /// </summary>
    private static Action SceneAction(string name, TutorialController controller) => name switch
    {
        "FocusCameraToFirstHabitat" => controller.FocusCameraToFirstHabitat,
        "OpenRescueScreenForFirstHabitat" => OpenRescueScreenForFirstHabitat,
        "StartTutorial" => controller.StartTutorial,
        "CloseHabitatPopup" => () => ZooMenu.Instance?.Get<PopupHabitats>(PopupEnum.Habitat)?.ClosePopup(),
        _ => () => Debug.LogWarning($"tutorial: unknown scene action '{name}'"),
    };

    /// <summary>Opens the rescue screen as a tap on the first habitat would once the tutorial is over.</summary>
    public static void OpenRescueScreenForFirstHabitat()
    {
        AudioClipPlayer.Instance?.PlayClipByIndex(0);
        InteractiveBuilding? building = null;
        // A zoo without that building leaves the variable null, as does a missing zoo, and the
        // fallback below is used.
        try { building = Zoo.Instance?.GetInteractiveBuilding(new BuildingReference(0, 0)); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidOperationException) { }
        // Goes through the building's own handler when there is a building and a handler is set,
        // so the screen opens for that habitat; otherwise the player object, if present, opens it
        // without naming one.
        if (building != null && InteractiveBuilding.OpenRescueScreen is { } open) open(building);
        else if (GamePlayer.HasInstance) GamePlayer.Instance.OpenRescueScreen();
    }
}
