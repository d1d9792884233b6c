using Halyard.Engine;

namespace Halyard;

/// <summary>A holder of skill slots and a skill summary; no behaviour (the skills in use live in the game data).</summary>
public sealed class SkillTreeController : Component
{
    public sealed class SkillData
    {
        public bool doubleShoot;
        public bool tripleShoot;
        public bool ricochet;
        public int ricochetCount;
        public float fireRate;
        public float fireRange;
        public float mph;
    }

    public List<SceneObject> slots = new();
    public SkillData skillData = new();
}
