/*
 * Turns the star child by script until the first touch sets GetFlg, which ends the spin, lets the
 * animator take over and counts the star.
 */
using Headcount.Engine;

namespace Varnet
{
    /// <summary>A star on the track: whoever touches it first takes it, for one star of the run.</summary>
    public class StarControllerScript : Script
    {
        /// <summary>
        /// Degrees per second about the star's own Y axis, so a full turn takes 7.2 seconds.
        /// </summary>
        public const float ROTATE_SPEED = 50f;

        private GameObject Star;
        private Animator StarAnim;
        private ParticleEffect KiraParticle;
        private bool GetFlg;
        [NonCopied] private SpinStep spin;

        public override void Start()
        {
            GetFlg = false;
            Star = Pickups.Child(this, "Star");
            StarAnim = Star?.GetComponent<Animator>();
            if (StarAnim != null) StarAnim.Enabled = false;
            KiraParticle = Pickups.Sparkle(this);
        }

        public override void Update()
        {
            if (!GetFlg && Star != null) spin.Turn(Star.Transform, new System.Numerics.Vector3(0, ROTATE_SPEED * Time.DeltaTime, 0));
        }

        public override void OnTriggerEnter(Collider other)
        {
            // The object outlives its taking by a second, so later touches in that time must not
            // count another star.
            if (GetFlg) return;
            GetFlg = true;
            KiraParticle?.Play();
            if (StarAnim != null) StarAnim.Enabled = true;
            GlobalDataScript.TempStar += 1;
            GameObject.Destroy(GameObject, 1f);
            GetComponent<SoundSource>()?.Play();
        }
    }
}
