using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilewalk.Content;
using Tilewalk.Contracts.Java;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.SceneSetup;
using Tilewalk.UI;

namespace Tilewalk.Bench;

/// <summary>
/// The game screen at its busiest: the win panel open after its staged show, the needle sweeping and
/// read every frame, an emoji moving, and a burst of 30 coins on their flight to the gem counter. The
/// coins' speed is turned down after they are out, so that every measured frame moves all 30 of them.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WinPanelBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var refs, _) = BenchGame.Start(storedLevel: 1);
        var ui = refs.UIManager;
        ui.ShowWin();
        _host.RunFor(2.8f);
        // A grant switches the burst on; wait until every coin is out and the gathering has begun.
        ui.AddGems(ui.GemsRewardPerLev);
        _host.RunFor(30 * 0.2f + 0.1f);
        var coins = refs.Coins;
        coins.moveSpeed = 0.01f;
        _host.Step(10);
        int flying = coins.SceneObject.ChildCount;
        if (!ui.WinPanelParent!.IsShown || flying != coins.coinsToSpawn || !ui.UpdateRewardBool)
            throw new InvalidOperationException($"the frame to measure is not set up: panel shown {ui.WinPanelParent.IsShown}, {flying} coins, needle read {ui.UpdateRewardBool}");
    }

    [Benchmark(Description = "frame, win panel open, needle moving, 30 coins flying")]
    public void PanelFrame() => _host.Step();
}
