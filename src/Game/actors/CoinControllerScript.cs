using Headcount.Engine;

namespace Varnet
{
    /// <summary>A coin on the track: only the runner takes it, for one coin of the run.</summary>
    public class CoinControllerScript : Script
    {
        /// <summary>Spin of the coin before it is taken, degrees per second.</summary>
        public const float ROTATE_SPEED = 50f;

        private GameObject Coin;
        private Animator CoinAnim;
        private ParticleEffect KiraParticle;
        private bool GetFlg;
        [NonCopied] private SpinStep spin;

        public override void Start()
        {
            GetFlg = false;
            Coin = Pickups.Child(this, "Coin");
            CoinAnim = Coin?.GetComponent<Animator>();
            if (CoinAnim != null) CoinAnim.Enabled = false;
            KiraParticle = Pickups.Sparkle(this);
        }

        public override void Update()
        {
            if (!GetFlg && Coin != null) spin.Turn(Coin.Transform, new System.Numerics.Vector3(0, 0, ROTATE_SPEED * Time.DeltaTime));
        }

        public override void OnTriggerEnter(Collider other)
        {
            if (!other.GameObject.CompareTag("Player")) return;
            if (GetFlg) return;
            GetFlg = true;
            KiraParticle?.Play();
            if (CoinAnim != null) CoinAnim.Enabled = true;
            GlobalDataScript.TempCoin += 1;
            GameObject.Destroy(GameObject, 1f);
            GetComponent<SoundSource>()?.Play();
        }
    }
}
