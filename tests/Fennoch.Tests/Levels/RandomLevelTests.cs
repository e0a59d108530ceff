/*
 * These tests pin the level generator step by step: a level number gives a base strength, strength
 * and a line's weight give a line value, and the value is split into enemies of power 0 to 2.
 * Whole levels are then compared in the short text form of LevelText. The same number must always
 * yield the same level, since other code regenerates levels from the number alone.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Levels;

public class RandomLevelTests
{
    /// <summary>
    /// Each row has a level number and its five lines in colour order. The weights of a pattern add
    /// up to 10, so a value is weight x strength / 10: for level 2 the third line gets 2 x 110 / 10
    /// = 22.
    /// </summary>
    public static TheoryData<int, string[]> Levels => new()
    {
        // Strength 95, pattern 1-2-2-2-3: values 10, 19, 19, 19, 28.
        { 1, new[] { "Yellow: 0x5 1x1", "Blue: 0x9 1x2", "Pink: 0x9 1x2", "Orange: 0x9 1x2", "Green: 0x8 1x2 2x1" } },
        // Strength 90, all weights 2: every value 18.
        { 5, new[] { "Yellow: 0x8 1x2", "Blue: 0x8 1x2", "Pink: 0x8 1x2", "Orange: 0x8 1x2", "Green: 0x8 1x2" } },
        // Strength 110, pattern 1-1-2-3-3: values 11, 11, 22, 33, 33.
        { 2, new[] { "Yellow: 0x6 1x1", "Blue: 0x6 1x1", "Pink: 0x7 1x1 2x1", "Orange: 0x8 1x1 2x2", "Green: 0x8 1x1 2x2" } },
    };

    [Theory, MemberData(nameof(Levels))]
    public void Generated_levels_follow_their_pattern_and_strength(int id, string[] lines)
    {
        Assert.Equal(lines, LevelText.Lines(RandomLevel.Get(id)));
    }

    [Theory]
    [InlineData(1, 95)]
    [InlineData(2, 110)]
    [InlineData(3, 105)]
    [InlineData(5, 90)]
    [InlineData(10, 130)]
    [InlineData(11, 125)]
    [InlineData(0, 100)]
    [InlineData(-3, 95)]  // remainders truncate toward zero: -15 + 0 + 10 + 100
    public void Base_strength(int id, int strength)
    {
        Assert.Equal(strength, RandomLevel.GetBaseStrength(id));
    }

    /// <summary>
    /// The halves matter: rounding them up instead would turn 28.5 into 29 and 12.5 into 13, and so
    /// change the enemies of existing levels.
    /// </summary>
    [Theory]
    [InlineData(1, 95, 10)]  // 9.5 goes up to the even 10
    [InlineData(3, 95, 28)]  // 28.5 goes down to the even 28
    [InlineData(2, 95, 19)]
    [InlineData(3, 105, 32)] // 31.5
    [InlineData(1, 125, 12)] // 12.5
    [InlineData(3, 125, 38)] // 37.5
    public void Line_value_rounds_halves_to_even(int weight, int strength, int value)
    {
        Assert.Equal(value, RandomLevel.GetLineValue(weight, strength));
    }

    /// <summary>
    /// The rows fit this split: power 2 costs 10 while at least 20 is left, power 1 costs 5 while
    /// at least 10 is left, and the rest becomes power 0. So 45 -&gt; 35 -&gt; 25 -&gt; 15 takes
    /// three of power 2, 15 -&gt; 10 -&gt; 5 two of power 1, and five of power 0 remain.
    /// </summary>
    [Theory]
    [InlineData(20, "0x5 1x1 2x1")] // 20 -> 10 -> 5 -> 0
    [InlineData(1, "0x1")]
    [InlineData(0, "0x1")]          // the split always sends one enemy
    [InlineData(-4, "0x1")]
    [InlineData(9, "0x9")]
    [InlineData(10, "0x5 1x1")]
    [InlineData(19, "0x9 1x2")]
    [InlineData(28, "0x8 1x2 2x1")]
    [InlineData(45, "0x5 1x2 2x3")]
    public void Line_value_is_spent_strongest_first(int value, string enemies)
    {
        Assert.Equal(enemies, LevelText.Enemies(RandomLevel.GetEnemies(value)));
    }

    [Fact]
    public void A_generated_record_has_the_defaults_and_repeats_exactly()
    {
        var level = RandomLevel.Get(37);
        Assert.Equal((37, 37, GameModeType.Default), (level.ID, level.Seed, level.GameMode));
        Assert.Null(level.Boosters);
        // One line per colour, in ascending enum order.
        Assert.Equal(Enum.GetValues<ColorType>(), level.Lines!.Select(l => l.Type));
        Assert.Equal(LevelsFile.Serialize(level), LevelsFile.Serialize(RandomLevel.Get(37)));
    }
}
