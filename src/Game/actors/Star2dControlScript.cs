using Headcount.Engine;

namespace Varnet
{
    /// <summary>A star flying over the screen: any touch takes it, for one star of the run.</summary>
    public class Star2dControlScript : Script
    {
        private GameObject Star;
        private ParticleEffect KiraParticle;
        private bool GetFlg;

        public override void Start()
        {
            GetFlg = false;
            Star = Pickups.Child(this, "Star2D");
            KiraParticle = Pickups.Sparkle(this);
        }

        public override void OnTriggerEnter2D(Collider2D other)
        {
            if (GetFlg) return;
            GetFlg = true;
            KiraParticle?.Play();
            GlobalDataScript.TempStar += 1;
            GameObject.Destroy(Star, 0.2f);
            GameObject.Destroy(GameObject, 1f);
            GetComponent<SoundSource>()?.Play();
        }
    }
}
