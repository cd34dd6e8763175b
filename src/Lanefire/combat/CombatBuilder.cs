using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Combat;

// The road's opposition: every template the spawner and the kill rewards clone, the spawner
// itself with its five lanes, and the clean-up borders around the view.
public static class CombatBuilder
{
    public static void Build(UIHandler h, GameObject templates, GameObject playField)
    {
        CombatArt.Register();
        var t = CombatTemplates.Build(templates.transform);

        var handler = h.gamePlayHandler;
        handler.enemyDestroyEffectTemplate = t.Explosion;
        handler.enemyDestroyPointEffectTemplate = t.PointsText;
        handler.coinTemplate = t.Coin;
        handler.repairPowerUpsTemplates = t.RepairPowerUp;
        handler.powerUpsTemplates.Clear();
        handler.powerUpsTemplates.AddRange(t.PowerUps);
        if (h.playerHandler != null && h.playerHandler.enemyDestroyEffectTemplate == null)
            h.playerHandler.enemyDestroyEffectTemplate = t.CarExplosion;

        h.mainEnemyGenerator = CombatTemplates.BuildSpawner(playField.transform, t);
        CombatTemplates.BuildBorders(playField.transform);
    }
}
