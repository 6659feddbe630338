/*
 * Checks that CountersScene.Build turns three plain containers of the dig screen into working gem,
 * key and money counters. The test makes the containers by hand, builds the counters into them,
 * then replaces the player record and announces it through OnLoadComplete. The controllers are
 * read through their static instances, which must be the components on these same containers.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.scenes;
using Quillmoor.Wire;

namespace Quillmoor.Tests.rewards;

public class CountersSceneTests
{
    private readonly World _world = TestWorld.New();

    [Fact]
    public void the_counters_built_into_the_dig_screen_follow_a_new_record()
    {
        // The gem and money containers come with an Image child that Build has to find. The key
        // container comes without one.
        GameObject container(string name, bool withImage)
        {
            var go = new GameObject(name);
            if (withImage) new GameObject("Image", go.transform).AddComponent<Image>();
            return go;
        }
        var gemsBG = container("gemsBG", true);
        var keysBG = container("keysBG", false);
        var moneyContainer = container("moneyContainer", true);
        // Taken before Build, so that the check below shows the existing image object is kept and
        // given a sprite, not replaced by another of the same name.
        var gemTarget = gemsBG.transform.Find("Image")!.gameObject;

        CountersScene.Build(gemsBG, keysBG, moneyContainer);

        Assert.Same(gemTarget, gemsBG.transform.Find("Image")!.gameObject);
        Assert.NotNull(gemTarget.GetComponent<Image>()!.sprite);
        Assert.Same(GemsController.instance, gemsBG.GetComponent<GemsController>());
        Assert.Same(KeysController.instance, keysBG.GetComponent<KeysController>());
        Assert.Same(MoneyController.instance, moneyContainer.GetComponent<MoneyController>());
        Assert.Equal(-35f, MoneyController.instance.moneyAnimation.transform.localPosition.Y);
        Assert.False(MoneyController.instance.moneyAnimation.gameObject.activeSelf);

        PlayerDataController.player = new PlayerData { gems = 1500, keys = 2, money = 12.5f };
        PlayerDataController.OnLoadComplete();
        // A large rise in gems is counted up over about a second, so the labels are read only
        // after 1.2 s.
        _world.RunFor(1.2);

        Assert.Equal("1,500", GemsController.instance.textAmount.text);
        Assert.Equal("12.50", MoneyController.instance.textAmount.text);
        // Two held keys light the first two slots, which leaves the third as the place where the
        // next key goes.
        Assert.Equal([true, true, false], new[] { KeysController.instance.Key1, KeysController.instance.Key2, KeysController.instance.Key3 }.Select(k => k.activeSelf));
        Assert.Same(KeysController.instance.Key3, KeysController.instance.nextKey());
        Assert.StartsWith("Slot", KeysController.instance.nextKey().transform.parent!.name);
    }
}
