/*
 * Checks the timing of the merge and arrival sequences by running an economy zoo to chosen moments
 * and reading the record and the models there. The sequences reach their building through the
 * static ArrivalSequences.HabitatViewLookup, which each test points at a FakeView and clears in a
 * finally block, so a failed test does not leave its view to the next. The run times depend on the
 * lengths of the sequences and must change with them.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Game.Tests.Economy;
using Xunit;

namespace Menagerie.Game.Tests.Acquisition;

public class SequenceTests
{
    /// <summary>A habitat building with plain models and a short appearing animation.</summary>
    private sealed class FakeView : IHabitatView
    {
        public Vector3 CameraFocusPoint => new(0, 0, 0);
        public List<GameObject> Models { get; } = new();
        public IReadOnlyList<GameObject> AnimalModels => Models;
        public void ClearModels() => Models.Clear();
        public void AddModel(GameObject model) => Models.Add(model);
        /// <summary>
        /// Raised only after the waits, so it counts appearances that ran to their end and not
        /// those merely started.
        /// </summary>
        public int Appeared;
        public IEnumerator<Wait?>? CreateAppearing(GameObject model) => Appear();
        private IEnumerator<Wait?> Appear()
        {
            // One frame plus 0.3 s; the arrival test relies on this being longer than its first
            // run of 0.3 s.
            yield return null;
            yield return Wait.Seconds(0.3f);
            Appeared++;
        }
        /// <summary>
        /// No sounds are supplied here or below, so the sequences have to run without any.
        /// </summary>
        public IReadOnlyList<AudioClip?> MergeWooshes { get; } = [];
        public AudioClip? MergeSuccess => null;
        public AudioSource? Audio => null;
        public GameObject? CreateModel(Animal animal, int mergeCount, Vector3 position, Quaternion rotation, Transform? parent)
        {
            var go = new GameObject($"model {mergeCount}", parent);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            return go;
        }
    }

    [Fact]
    public void TheMergeChangesTheRecordOnlyOnceTheModelsHaveGatheredAndTurnsTheNewModelTheSameWayEveryTime()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [2]);
        var view = new FakeView();
        ArrivalSequences.HabitatViewLookup = r => view;
        try
        {
            var habitat = zoo.Occupy(0, 0, zoo.Animals[0]);
            habitat.AnimalAmount = 5;
            for (int i = 0; i < 5; i++)
            {
                var m = new GameObject("animal " + i);
                // Places the models at x = 0, 2, 4, 6 and 8, so the later check that all lie at
                // zero proves they moved.
                m.Transform.Position = new Vector3(i * 2f, 0, 0);
                view.Models.Add(m);
            }
            zoo.Host.Step(1);
            habitat.MergeAnimals();
            Assert.False(habitat.CanMerge);
            // Stops just short of the change: the models have met, but the record must still hold
            // five animals and no merge.
            zoo.Host.RunFor(1.9f);
            Assert.Equal(5, habitat.AnimalAmount);
            Assert.Equal(0, habitat.MergeCount);
            // The models have come together at the first one's place.
            Assert.All(view.AnimalModels, m => Assert.True(Vector3.Distance(m.Transform.Position, Vector3.Zero) < 0.01f));
            zoo.Host.RunFor(1f);
            Assert.Equal(1, habitat.AnimalAmount);
            Assert.Equal(1, habitat.MergeCount);
            var merged = Assert.Single(view.AnimalModels);
            // A new Random with a fixed seed gives the same first number each time, so the
            // expected yaw is one constant between 90 and 210 degrees. It repeats the formula of
            // the sequence and must follow it.
            float yaw = (float)new Random(123123123).NextDouble() * 120f + 90f;
            Assert.True(Quaternion.Dot(Quat.Euler(0, yaw, 0), merged.Transform.Rotation) > 0.9999f);
            zoo.Host.RunFor(3f);
            Assert.False(habitat.IsMerging);

            // A second merge turns its model by the very same angle.
            habitat.AnimalAmount = 5;
            // The merged model is still in the list, so four more make five again.
            for (int i = 0; i < 4; i++) view.Models.Add(new GameObject("again " + i));
            habitat.MergeAnimals();
            zoo.Host.RunFor(6f);
            Assert.Equal(2, habitat.MergeCount);
            Assert.True(habitat.ReachedMaxMerge);
            Assert.Equal(merged.Transform.Rotation, Assert.Single(view.AnimalModels).Transform.Rotation);
        }
        finally { ArrivalSequences.HabitatViewLookup = null; }
    }

    [Fact]
    public void TheArrivalRunsTheNewModelsAppearingAndReportsItsEnd()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [2]);
        var view = new FakeView();
        ArrivalSequences.HabitatViewLookup = r => view;
        try
        {
            int finished = 0;
            zoo.Player.OnAnimalAcquiredAnimationFinished += () => finished++;
            // Added before the animal is acquired, because FakeView makes no model by itself on an
            // arrival.
            view.Models.Add(new GameObject("new model"));
            zoo.Player.AcquireAnimal(zoo.Animals[0], null);
            Assert.True(zoo.Player.IsAnimatingArrival);
            zoo.Host.RunFor(0.3f);
            Assert.Equal(0, finished);
            zoo.Host.RunFor(2f);
            Assert.Equal(1, view.Appeared);
            Assert.Equal(1, finished);
            Assert.False(zoo.Player.IsAnimatingArrival);
        }
        finally { ArrivalSequences.HabitatViewLookup = null; }
    }
}
