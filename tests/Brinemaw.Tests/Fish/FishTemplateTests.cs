/*
 * Checks the fish catalogue against the objects built from it. One half instantiates a template
 * per catalogue id in a FishWorld and looks for the components and links the fish code relies on;
 * the other half reads only the catalogue, checking tuning, free fish, names and the handling of
 * unknown ids. Ids double as positions, so adding or reordering fish touches the fixed numbers
 * here.
 */
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Fish;

public class FishTemplateTests
{
    /// <summary>
    /// Built from the catalogue's own count, so a newly added fish gets its template checked
    /// without an edit here.
    /// </summary>
    public static TheoryData<int> Ids => new(Enumerable.Range(0, FishCatalog.Count));

    [Theory, MemberData(nameof(Ids))]
    public void Every_fish_template_carries_what_the_fish_needs(int id)
    {
        using var w = new FishWorld();
        // No frame is stepped before the checks, so the links must already be in place once
        // Instantiate returns.
        var fish = w.Fish(id);
        var go = fish.gameObject;
        Assert.Equal("Player", go.tag);
        Assert.Equal(FishCatalog.TemplateName(id), go.name);
        Assert.NotNull(go.GetComponent<Rigidbody2D>());
        Assert.NotNull(go.GetComponent<CapsuleCollider2D>());
        Assert.NotNull(go.GetComponent<NetworkView>());
        Assert.NotNull(go.GetComponent<WaterCollider>());
        Assert.NotNull(go.GetComponent<SplashFX>());
        Assert.NotNull(fish.Man);
        Assert.NotNull(fish.visual);
        var mouth = go.transform.Find("Mouth")!.GetComponent<AttackCollider>()!;
        Assert.Same(fish, mouth.parentFish);
        Assert.True(mouth.DamageInterval!.isTrigger);
        // The mouth's trigger has to start disabled, because only a running bite opens it; an
        // enabled one would leave the mouth open from the moment the fish appears.
        Assert.False(mouth.DamageInterval.enabled);
        Assert.Same(mouth.GetComponent<Animator>(), fish.attackAnima);
        Assert.NotNull(go.transform.Find("LineEffct")!.GetComponent<TrailLineEffect>());
        Assert.Same(go.transform.Find("LineEffct")!.GetComponent<TrailLineEffect>(), fish.LineEffect);
        var t = FishCatalog.Get(id);
        Assert.Equal((t.diet, t.baseDamage, t.baseHealthCapacity), (fish.fishType, fish.baseDamage, fish.baseHealthCapacity));
    }

    [Fact]
    public void The_fish_differ_in_tuning_and_both_diets_are_offered_among_the_free_ones()
    {
        var tunings = FishCatalog.All.Select(t => (t.baseMaxSpeed, t.baseSecondSpeed, t.baseDamage, t.baseHealthCapacity, t.baseBellyCapacity, t.angleSpeed)).ToArray();
        // Tuples compare by value, so two fish count as different as soon as one of the six
        // figures differs.
        Assert.Equal(FishCatalog.Count, tunings.Distinct().Count());
        Assert.Equal(Enumerable.Range(0, 15), FishCatalog.All.Select(t => t.id));
        var free = FishCatalog.All.Where(t => FishCatalog.IsFree(t.id)).ToArray();
        Assert.Equal(4, free.Length);
        Assert.Contains(free, t => t.diet == CharacterBase.FishType.vegan);
        Assert.Contains(free, t => t.diet == CharacterBase.FishType.meat);
        // every bite lasts longer at level 1 than at level 10, and stays under a second
        Assert.All(FishCatalog.All, t => Assert.InRange(t.maxAttackingSpeed, 0.2f, t.baseAttackingSpeed));
        Assert.All(FishCatalog.All, t => Assert.InRange(t.baseAttackingSpeed, 0.3f, 1f));
    }

    /// <summary>
    /// The number in the key is the id plus one, so id 9 gives Item10. Ids 10 to 14 are real fish
    /// without a key, and 15 is past the end; both cases give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "T_SF_FishList_Item01")]
    [InlineData(9, "T_SF_FishList_Item10")]
    [InlineData(10, null)]
    [InlineData(14, null)]
    [InlineData(15, null)]
    public void Only_the_first_ten_fish_have_name_keys(int id, string? key) => Assert.Equal(key, FishCatalog.NameKey(id));

    [Theory]
    [InlineData(GameManager.Language.English)]
    [InlineData(GameManager.Language.Chinese)]
    [InlineData(GameManager.Language.Japanese)]
    [InlineData(GameManager.Language.TChinese)]
    public void Every_fish_has_a_distinct_name_in_every_language(GameManager.Language language)
    {
        var names = Enumerable.Range(0, FishCatalog.Count).Select(id => FishCatalog.DisplayName(id, language, key => "[" + key + "]")).ToArray();
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.Equal(FishCatalog.Count, names.Distinct().Count());
        Assert.Equal("[T_SF_FishList_Item01]", names[0]);
    }

    [Fact]
    public void Unknown_fish_ids_are_refused()
    {
        // The two lookups treat a bad id differently: Get throws, while DisplayName returns an
        // empty string that a caller can show as it is.
        Assert.Throws<ArgumentOutOfRangeException>(() => FishCatalog.Get(15));
        Assert.Equal("", FishCatalog.DisplayName(-1, GameManager.Language.English));
    }
}
