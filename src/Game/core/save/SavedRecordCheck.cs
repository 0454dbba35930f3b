using System.Collections;
using System.Globalization;
using System.Reflection;
using Menagerie.Engine;

/// <summary>
/// Checks a record read from a save as a whole before the game gets it. What the game cannot run on and no
/// repair can make sense of (no area, more areas or slots than the layout has, a missing habitat slot)
/// throws <see cref="SaveDamagedException"/>, so the load falls back to a backup. Values out of range are
/// repaired in place, one warning each, and counted: the player is told that the save was repaired. An
/// area with fewer slots than its layout (the layout grew in an update) gets the missing slots appended
/// as the layout has them; that is no repair.
/// </summary>
public static class SavedRecordCheck
{
    /// <summary>Checks and repairs <paramref name="record"/>; returns the number of repairs made.</summary>
    public static int CheckAndRepair(PlayerData record, IReadOnlyList<ZooArea> defaults)
    {
        var log = new Repairs();
        if (record.areas.Count == 0) throw new SaveDamagedException("the record owns no area");
        if (defaults.Count > 0 && record.areas.Count > defaults.Count)
            throw new SaveDamagedException($"the record owns {record.areas.Count} areas; the layout has {defaults.Count}");
        for (int i = 0; i < record.areas.Count; i++)
        {
            var area = record.areas[i] ?? throw new SaveDamagedException($"area {i} is missing");
            for (int j = 0; j < area.buildings.Count; j++)
                if (area.buildings[j] is null) throw new SaveDamagedException($"habitat slot ({i}, {j}) is missing");
            if (i < defaults.Count && defaults[i] is { } layout)
            {
                if (area.buildings.Count > layout.buildings.Count)
                    throw new SaveDamagedException($"area {i} has {area.buildings.Count} habitat slots; its layout has {layout.buildings.Count}");
                if (area.buildings.Count < layout.buildings.Count)
                {
                    Debug.Log($"PlayerDataHandler: area {i} has {area.buildings.Count} habitat slots and its layout {layout.buildings.Count}; the new slots are added");
                    for (int j = area.buildings.Count; j < layout.buildings.Count; j++)
                        area.buildings.Add(JsonRecord.FromJson<AreaBuilding>(JsonRecord.ToJson(layout.buildings[j])));
                }
            }
        }

        Sweep(record, "the record", log);
        for (int i = 0; i < record.areas.Count; i++) Sweep(record.areas[i], $"area {i}", log);

        RecordValues(record, log);
        for (int i = 0; i < record.areas.Count; i++)
        {
            var area = record.areas[i];
            if (area.AreaIndex != i)
            {
                log.Add($"area {i} says it is area {area.AreaIndex}; set to {i}");
                SavedFields.Set(area, "m_AreaIndex", i);
            }
            for (int j = 0; j < area.buildings.Count; j++) SlotValues(area.buildings[j], $"habitat ({i}, {j})", log);
        }
        return log.Count;
    }

    private sealed class Repairs
    {
        public int Count;

        public void Add(string what)
        {
            Count++;
            Debug.LogWarning("PlayerDataHandler: " + what);
        }
    }

    private static readonly string[] s_Counters =
    [
        "currentDayRewards", "resetMissionCount", "maxResetMissionDaily", "RebornCount", "Sessions",
        "Minigame1PlayCount", "Minigame2PlayCount", "Minigame3PlayCount", "AssiduousManagerLastDuration",
        "AssiduousManagerBonusIndex", "TotalUpgrades", "HighestUpgrade", "MissionsCompleted", "TotalMaintenance",
        "FTUEStep", "RescuedAnimalsRelative", "CleanedHabitatsRelative", "UpgradedHabitatsRelative",
        "MinigamesPlayedRelative", "HabitatsUnlockedRelative", "AreasUnlockedRelative", "TutorialStep",
        "m_TicketsEarned", "m_TicketsSpent",
    ];

    private static void RecordValues(PlayerData d, Repairs log)
    {
        NonNegative(d, "coins", log);
        NonNegative(d, "tickets", log);
        NonNegative(d, "stardust", log);
        NonNegative(d, "OnlineTime", log);
        NonNegative(d, "m_MaxHappiness", log);
        NonNegative(d, "m_LastMaxHappiness", log);
        foreach (var name in s_Counters) NonNegative(d, name, log);
        if (d.CameraZoom != -1f && !(d.CameraZoom > 0f))
        {
            log.Add($"the saved camera zoom ({d.CameraZoom.ToString(CultureInfo.InvariantCulture)}) is out of range; reset");
            d.CameraZoom = -1f;
        }
        foreach (var entry in d.Ark)
        {
            var counts = SavedFields.Get<List<int>>(entry, "m_AnimalCount");
            for (int k = 0; k < counts.Count; k++)
                if (counts[k] < 0)
                {
                    log.Add($"the ark holds {counts[k]} animals of id {entry.ID} at merge level {k}; set to 0");
                    counts[k] = 0;
                }
        }
        foreach (var roll in d.GachaRolls.Concat(d.AllTimeGachaRolls))
        {
            NonNegative(roll, "m_Level", log);
            NonNegative(roll, "m_Rolls", log);
        }
        foreach (var tech in d.ZooTechs) NonNegative(tech, "m_Level", log);
    }

    private static void SlotValues(AreaBuilding slot, string where, Repairs log)
    {
        if (slot.animalID == 0)
        {
            if (slot.animalAmount != 0 || slot.mergeCount != 0)
            {
                log.Add($"{where} holds {slot.animalAmount} animals of no kind; emptied");
                slot.animalAmount = 0;
                slot.mergeCount = 0;
            }
        }
        else
        {
            int amount = Math.Clamp(slot.animalAmount, 1, AreaBuilding.MAX_ANIMALS);
            if (amount != slot.animalAmount)
            {
                log.Add($"{where} holds {slot.animalAmount} animals; set to {amount}");
                slot.animalAmount = amount;
            }
            if (!slot.IsUnlocked)
            {
                log.Add($"{where} holds animals but is locked; unlocked");
                SavedFields.Set(slot, "m_IsUnlocked", true);
            }
        }
        int merges = Math.Clamp(slot.mergeCount, 0, AreaBuilding.MAX_MERGES);
        if (merges != slot.mergeCount)
        {
            log.Add($"{where} was merged {slot.mergeCount} times; set to {merges}");
            slot.mergeCount = merges;
        }
        NonNegative(slot, "currentLevel", log, where);
        NonNegative(slot, "coins", log, where);
        NonNegative(slot, "m_MaintenancesDone", log, where);
        if (SavedFields.Get<int>(slot, "m_TimeToDirty") < -1)
        {
            log.Add($"{where} has a dirt stage below -1; reset");
            SavedFields.Set(slot, "m_TimeToDirty", -1);
        }
    }

    private static void NonNegative(object record, string field, Repairs log, string? where = null)
    {
        var f = JsonRecord.SerializedFields(record.GetType()).First(x => x.Name == field);
        var value = f.GetValue(record);
        bool negative = value switch
        {
            int i => i < 0,
            float x => x < 0,
            double x => x < 0,
            _ => false,
        };
        if (!negative) return;
        log.Add($"the saved {field}{(where == null ? "" : " of " + where)} ({Convert.ToString(value, CultureInfo.InvariantCulture)}) is negative; set to 0");
        f.SetValue(record, Convert.ChangeType(0, f.FieldType, CultureInfo.InvariantCulture));
    }

    // ---- every saved field, whatever the record ----

    /// <summary>
    /// Every saved field, nested records and list elements included: a text that is null becomes empty (a
    /// time stamp then reads as now), a number that is not finite becomes 0, an enum value that is not one
    /// becomes the type's first, a missing nested record a new one. References to assets are left to the loader.
    /// </summary>
    private static void Sweep(object record, string where, Repairs log, int depth = 0)
    {
        if (depth > 8) return;
        foreach (var f in JsonRecord.SerializedFields(record.GetType()))
        {
            var t = f.FieldType;
            if (typeof(EngineObject).IsAssignableFrom(t)) continue;
            var value = f.GetValue(record);
            if (Fix(t, value, $"{f.Name} of {where}", log, out var fixedValue)) f.SetValue(record, fixedValue);
            else if (value is IList list && !IsReferenceList(t)) SweepList(list, ElementType(t)!, $"{f.Name} of {where}", log, depth);
            else if (value != null && IsRecord(t)) Sweep(value, $"{f.Name} of {where}", log, depth + 1);
        }
    }

    private static void SweepList(IList list, Type element, string where, Repairs log, int depth)
    {
        for (int k = 0; k < list.Count; k++)
        {
            var value = list[k];
            if (Fix(element, value, $"entry {k} of {where}", log, out var fixedValue)) list[k] = fixedValue;
            else if (value != null && IsRecord(element)) Sweep(value, $"entry {k} of {where}", log, depth + 1);
        }
    }

    /// <summary>True with the value to store when <paramref name="value"/> is not usable as a <paramref name="t"/>.</summary>
    private static bool Fix(Type t, object? value, string where, Repairs log, out object? fixedValue)
    {
        fixedValue = null;
        if (t == typeof(string))
        {
            if (value != null) return false;
            // Missing texts are what an older save lacks; they read as empty, as an absent key does.
            fixedValue = "";
            return true;
        }
        if (t == typeof(double) && value is double d && !double.IsFinite(d))
        {
            log.Add($"the saved {where} ({d.ToString(CultureInfo.InvariantCulture)}) is not a number; set to 0");
            fixedValue = 0.0;
            return true;
        }
        if (t == typeof(float) && value is float x && !float.IsFinite(x))
        {
            log.Add($"the saved {where} ({x.ToString(CultureInfo.InvariantCulture)}) is not a number; set to 0");
            fixedValue = 0f;
            return true;
        }
        if (t.IsEnum && value != null && !Enum.IsDefined(t, value))
        {
            var first = Enum.GetValues(t).GetValue(0);
            log.Add($"the saved {where} ({Convert.ToString(Convert.ToInt64(value, CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)}) is not a {t.Name}; set to {first}");
            fixedValue = first;
            return true;
        }
        if (value == null && IsRecord(t) && !t.IsValueType)
        {
            log.Add($"the saved {where} is missing; a new one is used");
            fixedValue = Activator.CreateInstance(t, nonPublic: true);
            return true;
        }
        if (value == null && t.IsArray) { fixedValue = Array.CreateInstance(t.GetElementType()!, 0); return true; }
        if (value == null && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { fixedValue = Activator.CreateInstance(t); return true; }
        return false;
    }

    private static Type? ElementType(Type t) => t.IsArray ? t.GetElementType() : t.IsGenericType ? t.GetGenericArguments()[0] : null;

    private static bool IsReferenceList(Type t) => ElementType(t) is { } e && typeof(EngineObject).IsAssignableFrom(e);

    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t)
        && t.IsDefined(typeof(SerializableAttribute), false) && t.Assembly == typeof(PlayerData).Assembly
        && t.GetCustomAttribute<SerializableAttribute>() != null;
}
