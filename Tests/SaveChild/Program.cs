using System.Numerics;
using Haoli.Engine;
using Haoli.Game;

// Saves the game again and again through the save screen's own handler (LoadManager.OnSaveGame:
// a name from the runtime's clock of the date, the record written through the atomic file write) until it is killed.
// Save k holds score k, the player at (k, -k/2, 0) and the clue flags of k's bits, so any file it
// leaves tells which save it is and whether it is whole. Prints "ready" once set up, then
// "saved K NAME" after each save is complete. After each save it also keeps settings of k (master
// volume k % 100 / 100, the window at x = k % 1000), so settings.json is written as often.
//   Haoli.SaveChild DATA_DIR [START_K] [COUNT]
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Haoli.SaveChild DATA_DIR [START_K] [COUNT]");
    return 2;
}
long k = args.Length > 1 ? long.Parse(args[1]) : 1;
long count = args.Length > 2 ? long.Parse(args[2]) : long.MaxValue;

var platform = new HeadlessPlatform(new RuntimeOptions
{
    DataPath = args[0],
    ComponentAssemblies = { typeof(GameDataManager).Assembly },
    RandomSeed = 1,
});
var runtime = platform.Runtime;
runtime.Scenes.Register("Office", rt =>
{
    rt.CreateObject("GameData").AddComponent<GameDataManager>();
    rt.CreateObject("Player");
    rt.CreateObject("SpawnPoint");
    var save = rt.CreateObject("SaveGameCanvas");
    rt.CreateObject("InfoText", save).AddComponent<Label>();
    rt.CreateObject("LoadManager").AddComponent<LoadManager>();
});
if (!runtime.Scenes.LoadNow("Office")) return 1;
platform.Step();
var manager = LoadManager.instance;
var player = runtime.Find("Player");
var notice = runtime.Find("SaveGameCanvas/InfoText").GetComponent<Label>();
var settings = GameSettings.Open(args[0], runtime.Log);
var out_ = Console.Out;
out_.WriteLine("ready");
out_.Flush();

for (long n = 0; n < count; n++, k++)
{
    player.Position = new Vector3(k, -k * 0.5f, 0);
    var record = GameDataManager.Instance.Current;
    record.player.score = k;
    for (int i = 0; i < DataGame.ClueCount; i++) record.clues[i].isGet = (k >> i & 1) != 0;
    manager.OnSaveGame();
    if (notice.Text != "游戏进度已成功保存") return 4;
    settings.MasterVolume = k % 100 / 100f;
    settings.Window = new WindowBounds((int)(k % 1000), 40, 800, 480);
    if (!settings.Save()) return 3;
    out_.WriteLine($"saved {k} {manager.loadName}");
    out_.Flush();
    platform.Step();   // a save a frame: the runtime's clock of the date moves on as the game's would
}
return 0;
