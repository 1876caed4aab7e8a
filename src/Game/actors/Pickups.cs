using Headcount.Engine;

namespace Varnet
{
    /// <summary>What the four pickups look up on themselves when they are created.</summary>
    public static class Pickups
    {
        /// <summary>The pickup's direct child of that name; a missing one is reported once and the pickup still counts.</summary>
        public static GameObject Child(Component pickup, string name)
        {
            var child = pickup.Transform.Find(name);
            if (child == null) Log.Warning($"pickup '{pickup.Name}' has no child '{name}'");
            return child?.GameObject;
        }

        /// <summary>The sparkle on the child "kirakira", stopped until the pickup is taken.</summary>
        public static ParticleEffect Sparkle(Component pickup)
        {
            var fx = Child(pickup, "kirakira")?.GetComponent<ParticleEffect>();
            fx?.Stop();
            return fx;
        }
    }
}
