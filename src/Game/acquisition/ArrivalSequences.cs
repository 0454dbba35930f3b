using System.Numerics;
using Menagerie.Engine;

/// <summary>
/// What the zoo's habitat building shows to the arrival and merge sequences: where the camera looks, the
/// animal models in order, their appearing animation and the merge sounds.
/// </summary>
public interface IHabitatView
{
    Vector3 CameraFocusPoint { get; }
    /// <summary>The habitat's animal models, oldest first.</summary>
    IReadOnlyList<GameObject> AnimalModels { get; }
    /// <summary>Forgets every model (they have been destroyed).</summary>
    void ClearModels();
    /// <summary>Adopts a new model as the habitat's latest.</summary>
    void AddModel(GameObject model);
    /// <summary>The appearing animation of a newly placed model; null when it has none.</summary>
    IEnumerator<Wait?>? CreateAppearing(GameObject model);
    /// <summary>Ends an appearing animation cut short: the model at its full size.</summary>
    void FinishAppearing(GameObject model) { }
    /// <summary>One woosh per animal slot, played as the models gather.</summary>
    IReadOnlyList<AudioClip?> MergeWooshes { get; }
    AudioClip? MergeSuccess { get; }
    AudioSource? Audio { get; }
    /// <summary>The model of a kind at a merge level, already placed under the habitat.</summary>
    GameObject? CreateModel(Animal animal, int mergeCount, Vector3 position, Quaternion rotation, Transform? parent);
}

/// <summary>
/// The arrival of a placed animal and the five-into-one merge, as sequences run on the game driver (the
/// driver's <c>AnimatePetAcquirement</c> and the habitat's merge start them).
/// </summary>
public static class ArrivalSequences
{
    // Set by a scene (or a test) for its own habitat objects; ends with the scene.
    private static readonly ScopedValue<Func<BuildingReference, IHabitatView?>?> s_HabitatViewLookup = new(Lifetime.Scene);

    /// <summary>Finds the scene object of a habitat; by default the zoo's live habitat building, null while none is built.</summary>
    public static Func<BuildingReference, IHabitatView?>? HabitatViewLookup
    {
        get => s_HabitatViewLookup.Value;
        set => s_HabitatViewLookup.Value = value;
    }

    private static IHabitatView? FindHabitatView(BuildingReference r)
    {
        if (HabitatViewLookup != null) return HabitatViewLookup(r);
        var zoo = Zoo.Instance;
        if (zoo == null || zoo.areasRoot == null || r.IsNone || r.areaIndex >= zoo.areasRoot.ChildCount) return null;
        var area = zoo.areasRoot.GetChild(r.areaIndex).GameObject.GetComponent<ZooAreaObject>();
        if (area == null || r.buildingIndex >= area.Habitats.Length || area.Habitats[r.buildingIndex] == null) return null;
        return new InteractiveBuildingView(area.Habitats[r.buildingIndex]);
    }

    /// <summary>Seconds of the camera moves and zooms of the two sequences.</summary>
    public const float ArrivalFocusSeconds = 0.5f, ArrivalZoomSeconds = 0.7f, MergeFocusSeconds = 0.3f;
    /// <summary>An upper bound of the whole merge sequence with five models.</summary>
    public const float MergeSequenceSeconds = 5.5f;

    /// <summary>The merged model's turn: the first double of a generator seeded 123123123, the same on every merge.</summary>
    public static Quaternion MergedModelRotation
    {
        get
        {
            double r = new Random(123123123).NextDouble();
            return Quat.Euler(0, (float)r * 120f + 90f, 0);
        }
    }

    private static CameraZoom? Zoom => EngineObject.FindFirstObjectOfType<CameraZoom>();

    // Waits frame by frame, so a tap can cut it short.
    private static IEnumerator<Wait?> ArrivalPause(GamePlayer player, float seconds)
    {
        float t = 0f;
        while (t < seconds && !player.ArrivalHurried)
        {
            yield return null;
            t += Time.DeltaTime;
        }
    }

    /// <summary>
    /// The new animal's arrival: the camera closes in, the animal grows in, the view goes back; then the
    /// driver's <c>OnAnimalAcquiredAnimationFinished</c> and the notifications' rescheduling. Touches are held
    /// off meanwhile (the interface is hidden), but a tap is not lost: it hurries the arrival to its end, the
    /// animal at full size and the view back, so the zoo answers the next tap at once.
    /// </summary>
    internal static IEnumerator<Wait?> Arrival(GamePlayer player, BuildingReference reference)
    {
        player.IsAnimatingArrival = true;
        player.ArrivalHurried = false;
        void HurryArrival() => player.ArrivalHurried = true;
        var menu = ZooMenu.Instance;
        CurrencyCounter.Instance?.FadeOut();
        menu?.mainMenu?.SetActive(false);
        var blocker = InteractionBlocker.Instance;
        blocker?.LockInteraction();
        Action hurry = HurryArrival;
        if (blocker != null) blocker.PressedWhileLocked += hurry;
        try
        {
            var view = FindHabitatView(reference);
            if (view != null) CameraControl.MoveCameraToFocus(view.CameraFocusPoint, ArrivalFocusSeconds);
            yield return null;

            var model = view is { AnimalModels.Count: > 0 } ? view.AnimalModels[^1] : null;
            var appearing = model != null ? view!.CreateAppearing(model) : null;
            if (model != null)
            {
                if (appearing != null && appearing.MoveNext() && appearing.Current is { } first) yield return first;
                yield return Wait.Nested(ArrivalPause(player, 0.5f));
                var zoom = Zoom;
                float remembered = zoom?.CurrentZoom ?? 0f;
                if (!player.ArrivalHurried) zoom?.ZoomTo(zoom.MinZoom, ArrivalZoomSeconds);
                while (appearing != null && !player.ArrivalHurried && appearing.MoveNext()) yield return appearing.Current;
                if (player.ArrivalHurried) view!.FinishAppearing(model);
                zoom?.ZoomTo(remembered, player.ArrivalHurried ? ArrivalZoomSeconds / 3f : ArrivalZoomSeconds);
                if (!player.ArrivalHurried) yield return Wait.Nested(ArrivalPause(player, ArrivalZoomSeconds));
            }
        }
        finally
        {
            if (blocker != null) blocker.PressedWhileLocked -= hurry;
        }

        menu?.mainMenu?.SetActive(true);
        InteractionBlocker.Instance?.UnlockInteraction();
        CurrencyCounter.Instance?.FadeIn();
        player.IsAnimatingArrival = false;
        player.RaiseAnimalAcquiredAnimationFinished();
        GameEvents.IfRunning?.RaiseReschedulingNotifications(player);
    }

    /// <summary>
    /// The merge: the camera closes in, the five models gather at the first one's place with a woosh each,
    /// a flash of particles toward the camera, then the record changes and the next merge level's model
    /// appears; the camera and zoom go back and the menus return.
    /// </summary>
    internal static IEnumerator<Wait?> Merge(GamePlayer player, AreaBuilding building)
    {
        var menu = ZooMenu.Instance;
        CurrencyCounter.Instance?.FadeOut();
        menu?.mainMenu?.SetActive(false);
        var reference = player.data[building];
        var view = reference.IsNone ? null : FindHabitatView(reference);
        var models = view?.AnimalModels;
        var center = models is { Count: > 0 } && models[0] != null ? models[0].Transform.Position : Vector3.Zero;
        if (view != null) CameraControl.MoveCameraToFocus(view.CameraFocusPoint, MergeFocusSeconds);
        yield return Wait.Seconds(MergeFocusSeconds);

        var zoom = Zoom;
        float remembered = zoom?.CurrentZoom ?? 0f;
        zoom?.ZoomTo(zoom.MinZoom, 2f);
        if (models != null)
        {
            for (int i = 0; i < models.Count; i++)
            {
                if (view!.Audio is { } audio && i < view.MergeWooshes.Count && view.MergeWooshes[i] is { } woosh) audio.PlayOneShot(woosh);
                if (models[i] != null) player.StartSequence(MoveEased(models[i], center, 0.5f));
                yield return Wait.Seconds(0.2f);
            }
        }
        yield return Wait.Seconds(0.3f);

        if (view?.Audio is { } a && view.MergeSuccess is { } success) a.PlayOneShot(success);
        GameObject? particles = null;
        if (player.m_MergeParticle != null && Camera.Main is { } cam)
        {
            var toCamera = cam.Transform.Position - center;
            var dir = toCamera.LengthSquared() > 0 ? Vector3.Normalize(toCamera) : Vector3.UnitY;
            particles = EngineObject.Instantiate(player.m_MergeParticle, center + 10f * dir, cam.Transform.Rotation);
        }
        else if (player.m_MergeParticle == null)
        {
            // No authored effect: the zoo's own star burst, in the kind's rarity, just above the gathered animals.
            Celebration.Burst(center + new Vector3(0f, 1.2f, 0f), building.Animal is { } kind ? (int)kind.rarity : 0, 1.3f, jingle: false);
        }
        yield return Wait.Seconds(0.5f);

        Transform? parent = null;
        if (models != null)
        {
            if (models.Count > 0 && models[0] != null) parent = models[0].Transform.Parent;
            for (int i = models.Count - 1; i >= 0; i--) if (models[i] != null) EngineObject.Destroy(models[i]);
            view!.ClearModels();
        }
        building.CompleteMerge();
        if (view != null && building.Animal is { } animal)
        {
            var merged = view.CreateModel(animal, building.MergeCount, center, MergedModelRotation, parent);
            if (merged != null)
            {
                // The merged animal grows in with an overshoot instead of simply being there.
                merged.AddComponent<PopIn>();
                view.AddModel(merged);
            }
        }
        yield return Wait.Seconds(1.5f);

        if (view != null) CameraControl.MoveCameraToFocus(view.CameraFocusPoint, MergeFocusSeconds);
        yield return Wait.Seconds(MergeFocusSeconds);
        if (particles != null) EngineObject.Destroy(particles);
        zoom?.ZoomTo(remembered, 0.5f);
        yield return Wait.Seconds(0.5f);
        CurrencyCounter.Instance?.FadeIn();
        menu?.mainMenu?.SetActive(true);
        building.ClearMergeSequence();
    }

    private static IEnumerator<Wait?> MoveEased(GameObject model, Vector3 center, float seconds)
    {
        var start = model.Transform.Position;
        float t = 0f;
        while (t < seconds && model != null)
        {
            t += Time.DeltaTime;
            float k = Mathf.SmoothStep(0f, 1f, Math.Clamp(t / seconds, 0f, 1f));
            model.Transform.Position = Vector3.Lerp(start, center, k);
            yield return null;
        }
    }
}

/// <summary>The zoo's habitat building seen by the arrival and merge sequences.</summary>
public sealed class InteractiveBuildingView(InteractiveBuilding building) : IHabitatView
{
    public Vector3 CameraFocusPoint => building.CameraFocusPoint;

    public IReadOnlyList<GameObject> AnimalModels => building.animals.Where(p => p != null).Select(p => p.GameObject).ToList();

    public void ClearModels() => building.animals.Clear();

    public void AddModel(GameObject model) => building.animals.Add(model.GetComponent<PetBehaviour>() ?? model.AddComponent<PetBehaviour>());

    public IEnumerator<Wait?>? CreateAppearing(GameObject model) => model.GetComponent<PetBehaviour>()?.AnimatePetAppearing();

    public void FinishAppearing(GameObject model) => model.GetComponent<PetBehaviour>()?.FinishAppearing();

    public IReadOnlyList<AudioClip?> MergeWooshes => building.m_MergeWooshSounds;

    public AudioClip? MergeSuccess => building.m_MergeSuccess;

    public AudioSource? Audio => building.GetComponent<AudioSource>() ?? building.GameObject.AddComponent<AudioSource>();

    public GameObject? CreateModel(Animal animal, int mergeCount, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (mergeCount >= animal.prefabs.Count || Resources.Load<Template>(animal.prefabs[mergeCount]) is not { } template) return null;
        return EngineObject.Instantiate(template, position, rotation, parent ?? building.m_AnimalParent ?? building.Transform);
    }
}
