using Headcount.Engine;

namespace Varnet
{
    /// <summary>A coin flying over the screen: any touch takes it, for one coin of the run.</summary>
    public class Coin2dControlScript : Script
    {
        private GameObject Coin;
        private ParticleEffect KiraParticle;
        private bool GetFlg;

        public override void Start()
        {
            GetFlg = false;
            Coin = Pickups.Child(this, "Coin2D");
            KiraParticle = Pickups.Sparkle(this);
        }

        public override void OnTriggerEnter2D(Collider2D other)
        {
            if (GetFlg) return;
            GetFlg = true;
            KiraParticle?.Play();
            GlobalDataScript.TempCoin += 1;
            // the coin itself goes at once; its sparkle and sound play on until the object goes
            GameObject.Destroy(Coin, 0.2f);
            GameObject.Destroy(GameObject, 1f);
            GetComponent<SoundSource>()?.Play();
        }
    }
}
