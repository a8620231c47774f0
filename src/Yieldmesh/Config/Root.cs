/*
 * Holds the seventeen placeholders of one parsed document, each null when the document lacks it.
 * The name list, the member array and the setter repeat the same members, so a new one must be
 * added to each, and to the slot switch if the game asks for it by slot. The slot switch returns
 * what is stored, even null or incomplete; PlaceholderReader checks that and falls back to
 * Default.
 */
namespace Mirrorspear.Yieldmesh;

/// <summary>The advert document: one placeholder per slot of the game, then the four format-wide ones.</summary>
public sealed class Root
{
    /// <summary>
    /// Serves as fallback twice: for a slot value the switch does not know, and in the reader when
    /// a slot is missing or lacks a record. If Default is itself incomplete, the reader returns
    /// null.
    /// </summary>
    public Placeholder? Default;
    public Placeholder? Menu;
    public Placeholder? Selection;
    public Placeholder? Selection1;
    public Placeholder? LevelComplete;
    public Placeholder? LevelFailed;
    public Placeholder? GamePlay;
    public Placeholder? GamePlay1;
    public Placeholder? AdBreak;
    public Placeholder? Revive;
    public Placeholder? Reward;
    public Placeholder? SkipLevel;
    public Placeholder? Shop;
    /// <summary>
    /// This member and the three after it are not reachable by slot; the reader finds them by
    /// lookup text. BannerAds answers for three of those texts: simple, Mrect and double banners.
    /// </summary>
    public Placeholder? BannerAds;
    public Placeholder? OpenAds;
    public Placeholder? RVInters;
    /// <summary>
    /// Its Config record carries the settings that HubSettings copies out.
    /// </summary>
    public Placeholder? Configs;

    /// <summary>Member names in declaration order.</summary>
    public static readonly string[] MemberNames =
    [
        nameof(Default), nameof(Menu), nameof(Selection), nameof(Selection1), nameof(LevelComplete),
        nameof(LevelFailed), nameof(GamePlay), nameof(GamePlay1), nameof(AdBreak), nameof(Revive),
        nameof(Reward), nameof(SkipLevel), nameof(Shop), nameof(BannerAds), nameof(OpenAds),
        nameof(RVInters), nameof(Configs),
    ];

    /// <summary>The members in declaration order (absent ones as null).</summary>
    public Placeholder?[] Members() =>
    [
        Default, Menu, Selection, Selection1, LevelComplete, LevelFailed, GamePlay, GamePlay1, AdBreak,
        Revive, Reward, SkipLevel, Shop, BannerAds, OpenAds, RVInters, Configs,
    ];

    /// <summary>Sets the member named <paramref name="name"/> (one of <see cref="MemberNames"/>).</summary>
    internal void Set(string name, Placeholder p)
    {
        // The match is exact, so "Menu" is stored while "menu" throws. Setting a name twice keeps
        // the later placeholder.
        switch (name)
        {
            case nameof(Default): Default = p; break;
            case nameof(Menu): Menu = p; break;
            case nameof(Selection): Selection = p; break;
            case nameof(Selection1): Selection1 = p; break;
            case nameof(LevelComplete): LevelComplete = p; break;
            case nameof(LevelFailed): LevelFailed = p; break;
            case nameof(GamePlay): GamePlay = p; break;
            case nameof(GamePlay1): GamePlay1 = p; break;
            case nameof(AdBreak): AdBreak = p; break;
            case nameof(Revive): Revive = p; break;
            case nameof(Reward): Reward = p; break;
            case nameof(SkipLevel): SkipLevel = p; break;
            case nameof(Shop): Shop = p; break;
            case nameof(BannerAds): BannerAds = p; break;
            case nameof(OpenAds): OpenAds = p; break;
            case nameof(RVInters): RVInters = p; break;
            case nameof(Configs): Configs = p; break;
            default: throw new ArgumentOutOfRangeException(nameof(name), name, "no placeholder of the document");
        }
    }

    /// <summary>The slot placeholder named like <paramref name="slot"/>; a value that is no member gives <see cref="Default"/>.</summary>
    public Placeholder? Slot(Yieldmesh.Placeholders slot) => slot switch
    {
        Yieldmesh.Placeholders.Menu => Menu,
        Yieldmesh.Placeholders.Selection => Selection,
        Yieldmesh.Placeholders.Selection1 => Selection1,
        Yieldmesh.Placeholders.LevelComplete => LevelComplete,
        Yieldmesh.Placeholders.LevelFailed => LevelFailed,
        Yieldmesh.Placeholders.GamePlay => GamePlay,
        Yieldmesh.Placeholders.GamePlay1 => GamePlay1,
        Yieldmesh.Placeholders.AdBreak => AdBreak,
        Yieldmesh.Placeholders.Revive => Revive,
        Yieldmesh.Placeholders.Reward => Reward,
        Yieldmesh.Placeholders.SkipLevel => SkipLevel,
        Yieldmesh.Placeholders.Shop => Shop,
        _ => Default,
    };
}
