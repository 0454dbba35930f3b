/*
 * Builds a MainMenu by hand inside a headless host, steps frames and compares the menu's own state
 * with expected values. The maintenance test goes through an EconomyZoo, whose habitats and clock
 * decide which entries the menu lists. The bar test uses ShellFixture and a small fake technology
 * button that reports its own subscribers. The camera test needs no host, because it calls two
 * static placement functions with plain vectors. MainMenu.BuildingFocus is static, so the test
 * that sets it must also clear it.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Game.Tests.Economy;
using Xunit;
using static Menagerie.Game.Tests.Shell.ShellFixture;

namespace Menagerie.Game.Tests.Shell;

/// <summary>The main menu: the maintenance count, the heads-up bar offsets and the camera placement.</summary>
public sealed class MainMenuTests
{
    /// <summary>
    /// The ranges adjoin: each tier begins where the one before ends, at 0.3 and 0.6, so the second
    /// tier starts at 0.3.
    /// </summary>
    private const string ThreeTiers =
        """[{"m_MinPercentage":0,"m_MaxPercentage":0.3,"m_IncomingPercentage":0.5},{"m_MinPercentage":0.3,"m_MaxPercentage":0.6,"m_IncomingPercentage":0.8},{"m_MinPercentage":0.6,"m_MaxPercentage":1,"m_IncomingPercentage":1}]""";

    [Fact]
    public void TheMaintenanceIconCountsOccupiedHabitatsBelowTheSecondTier()
    {
        // Area 0 gets three slots and area 1 gets two. The indexes used below are area first, then
        // slot.
        using var zoo = new EconomyZoo(tiers: ThreeTiers, slotsPerArea: [3, 2]);
        var now = zoo.Now;
        // Maintained just now, so this habitat must stay off the list although it is occupied. The
        // other two were last maintained ten days ago, which puts them in the lowest tier. The
        // slots left empty must not be counted either.
        zoo.Occupy(0, 0, zoo.Animals[0], lastMaintenance: now, lastAccumulated: now);
        zoo.Occupy(0, 2, zoo.Animals[1], lastMaintenance: now.AddDays(-10), lastAccumulated: now);
        zoo.Occupy(1, 1, zoo.Animals[2], lastMaintenance: now.AddDays(-10), lastAccumulated: now);
        var menu = zoo.Host.Context.World.Construct(() =>
        {
            var (go, m) = Make<MainMenu>("Main Menu");
            m.m_MaintenanceIcon = new GameObject("Icon", go.Transform);
            m.m_MaintenanceQuantity = Make<Text>("Count", true, go.Transform).component;
            return m;
        });
        zoo.Host.Step();
        // The order matters as well as the content: area 0 comes before area 1, and
        // FocusBadBuilding(1) below relies on that index.
        Assert.Equal([new BuildingReference(0, 2), new BuildingReference(1, 1)], menu.requiredMaintenance);
        Assert.True(menu.m_MaintenanceIcon!.ActiveSelf);
        Assert.Equal("2", menu.m_MaintenanceQuantity!.Value);

        // Focusing the second entry moves the camera to that habitat over a second.
        zoo.Host.Context.World.Construct(() => new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>());
        // The lookup answers for the second entry only and gives null for others, so the camera
        // reaches this point only if index 1 was resolved to (1, 1).
        var focus = new Vector3(42, 10, -20);
        MainMenu.BuildingFocus = r => r.Equals(new BuildingReference(1, 1)) ? focus : null;
        try
        {
            menu.FocusBadBuilding(1);
            // Runs a little longer than the move lasts, so the camera has arrived and the exact
            // comparison can hold.
            zoo.Host.RunFor(1.2f);
            Assert.Equal(focus, Camera.Main!.Transform.Position);
        }
        finally { MainMenu.BuildingFocus = null; }

        // Cleaned: the list empties and the icon goes.
        zoo.Slot(0, 2).LastMaintenance = zoo.Now;
        zoo.Slot(1, 1).LastMaintenance = zoo.Now;
        zoo.Host.Step();
        Assert.Empty(menu.requiredMaintenance);
        Assert.False(menu.m_MaintenanceIcon.ActiveSelf);
    }

    /// <summary>
    /// A technology button whose visibility the test sets. Listeners reads the length of the
    /// event's invocation list, and a null event counts as zero, which lets the test see when the
    /// menu subscribes and unsubscribes.
    /// </summary>
    private sealed class TechButton(float offset, bool visible) : IZooTechHubButton
    {
        public bool Visible = visible;
        public float UIOffset { get; } = offset;
        public event Action? OnActivated;
        public int Listeners => OnActivated?.GetInvocationList().Length ?? 0;
        public bool UpdateVisibility() => Visible;
        /// <summary>
        /// Visible is set before the event is raised, so a handler that asks for the visibility
        /// already gets true.
        /// </summary>
        public void Activate() { Visible = true; OnActivated?.Invoke(); }
    }

    [Fact]
    public void TheBarShiftsByTheOffsetsOfTheVisibleTechnologyButtons()
    {
        using var f = new ShellFixture();
        var shown = new TechButton(120, true);
        var hidden = new TechButton(80, false);
        var menu = f.Build(() =>
        {
            var (go, m) = Make<MainMenu>("Main Menu");
            m.m_HUBButtons = Make<Image>("Bar", true, go.Transform).go.GetComponent<RectTransform>();
            m.m_HUBButtons!.AnchoredPosition = new Vector2(10, 36);
            m.m_ZooTechButtons.Add(shown);
            m.m_ZooTechButtons.Add(hidden);
            return m;
        });
        f.Host.Step();
        // Only the visible button counts: 10 + 120 = 130. The hidden one's 80 is left out, and Y
        // keeps its 36.
        Assert.Equal(new Vector2(130, 36), menu.m_HUBButtons!.AnchoredPosition);
        // The menu listens only to the button that can still appear.
        Assert.Equal((0, 1), (shown.Listeners, hidden.Listeners));
        // The hidden technology is bought: the bar moves again, and nobody listens any more.
        hidden.Activate();
        // 130 + 80 = 210, with no frame stepped: the shift happens inside the event handler.
        Assert.Equal(new Vector2(210, 36), menu.m_HUBButtons.AnchoredPosition);
        Assert.Equal((0, 0), (shown.Listeners, hidden.Listeners));
    }

    [Fact]
    public void TheCameraIsPlacedOnTheLineOfSightThroughTheSlotCentre()
    {
        // Cells (2, 1) of size 2 × 2: centre (3·2 + 3, 0, 3·1 + 3).
        var centre = MainMenu.CellCentre(new Rect(2, 1, 2, 2));
        Assert.Equal(new Vector3(9, 0, 6), centre);
        var forward = Vector3.Normalize(new Vector3(0, -1, 1));
        // This direction falls one unit for each unit it goes forward. From height 10 down to the
        // centre at height 0 it covers 10 in Z, so the camera stands at Z = 6 - 10 = -4, with X
        // still 9. Only the height of the old position is kept; its X and Z of 100 have no effect.
        var p = MainMenu.CameraPositionOver(centre, new Vector3(100, 10, 100), forward);
        Assert.Equal(10f, p.Y, 4);
        Assert.Equal(9f, p.X, 4);
        Assert.Equal(-4f, p.Z, 4);
    }
}
