/*
 * Holds the tuning sheet for each player car and turns it into the catalogue the game uses. A
 * Design is plain data whose field initialisers act as defaults, so an entry in Designs names only
 * what differs. BuildCatalogue walks Designs in order, passes each one to BuildCar, copies the
 * name, price and three ceilings into an entry, then fits the lamp glass once all the cars exist.
 * ShapeBody reads the same silhouette fields to place arches, pillars, seams and lamp recesses, so
 * changing one number moves several parts of the body.
 */
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>
/// The player car catalogue: six low-poly cars with their wheels, lights, hood-camera mount, driving tuning,
/// upgrade ceilings and prices, cheapest first.
/// </summary>
public static partial class Cars
{
    /// <summary>Everything that makes one car what it is: silhouette, colours, tuning, ceilings and price.</summary>
    public sealed class Design
    {
        public string TemplateName = "";
        public string DisplayName = "";
        /// <summary>
        /// Zero has a meaning here: BuildCatalogue marks a car as unlocked exactly when its price
        /// is 0.
        /// </summary>
        public int Price;
        public Color Paint = Color.White;
        public Color Trim = new(0.08f, 0.08f, 0.09f);
        public Color Rim = new(0.72f, 0.73f, 0.75f);

        // Silhouette, metres; y from the ground, z from the car's centre (+z is the nose).
        public float Length = 4.2f, Width = 1.8f;
        /// <summary>
        /// The axles sit at plus and minus half of WheelBase, so 2.45 puts the arches at z = 1.225
        /// and -1.225. WheelOutset is added to a fixed 0.04 when the arches are made.
        /// </summary>
        public float WheelBase = 2.6f, WheelRadius = 0.33f, WheelWidth = 0.24f, WheelOutset = 0.03f;
        /// <summary>
        /// BeltHeight must stay above RideHeight, because their difference is the height of the
        /// lower body that scales the door seams and lamp positions. For the hatchback it is 0.84 -
        /// 0.22 = 0.62, which gives seams 0.496 tall and headlamp recesses centred at y = 0.666.
        /// </summary>
        public float RideHeight = 0.22f, BeltHeight = 0.82f;
        /// <summary>
        /// The headlamp recess moves back by half of NoseSlope and is 0.6 of it deep, but at least
        /// 0.1. A slope of 0.4 gives a depth of 0.24, while 0.12 would give 0.072 and is raised to
        /// 0.1.
        /// </summary>
        public float NoseSlope = 0.35f, TailSlope = 0.2f;
        /// <summary>How far the hood rises from the nose to the windshield.</summary>
        public float HoodRise = 0.08f;
        /// <summary>
        /// Front must be greater than back, since the cabin length is front minus back. The middle
        /// pillar's foot lies 0.48 of the way back: for the hatchback, 0.55 - 0.48 * 2.41 = -0.607.
        /// </summary>
        public float CabinFront = 0.55f, CabinBack = -1.6f;
        /// <summary>
        /// The pillar's top uses the same 0.48 fraction along the roof, so a roof set further back
        /// than the cabin makes the pillar lean rearwards.
        /// </summary>
        public float RoofFront = -0.2f, RoofBack = -1.45f;
        public float RoofHeight = 1.42f;
        /// <summary>
        /// Both insets are totals across the car, not per side: a 1.72 wide body with a 0.26 roof
        /// inset leaves 1.46, or 0.13 off each side.
        /// </summary>
        public float CabinInset = 0.1f, RoofInset = 0.3f;

        /// <summary>
        /// Bed also changes the shaping: it drops the middle pillar and moves the rear door seam to
        /// 0.05 ahead of CabinBack.
        /// </summary>
        public bool Spoiler, BigWing, Bed, Scoop, Stripes, RoofRails, SpareTyre, SideIntakes;
        public Color StripeColor = Color.White;

        // Driving.
        public float Mass = 1200f;
        /// <summary>
        /// Starting values, which BuildCatalogue does not copy into the entry; there it uses the
        /// matching ceilings for speed, handling and braking.
        /// </summary>
        public float EngineTorque = 350f, Brake = 2500f, TopSpeed = 220f, Handling = 0.1f, SteerAngle = 35f;
        public float MaxRpm = 7000f;

        // Upgrade ceilings (level 5).
        public float MaxEngineTorque = 600f, MaxBrakeTorque = 4000f, MaxHandling = 0.3f, MaxTopSpeed = 280f;
    }

    /// <summary>The catalogue, cheapest first; car 0 is free.</summary>
    public static readonly Design[] Designs =
    {
        new()
        {
            // Fields left out keep the Design defaults, here among others WheelWidth 0.24,
            // CabinInset 0.1 and MaxRpm 7000.
            TemplateName = "Hatchback", DisplayName = "Pocket Hatch", Price = 0,
            Paint = new Color(1f, 0.74f, 0.12f), Length = 3.8f, Width = 1.72f, WheelBase = 2.45f, WheelRadius = 0.31f,
            RideHeight = 0.22f, BeltHeight = 0.84f, NoseSlope = 0.4f, TailSlope = 0.08f, HoodRise = 0.1f,
            CabinFront = 0.55f, CabinBack = -1.86f, RoofFront = -0.15f, RoofBack = -1.72f, RoofHeight = 1.5f, RoofInset = 0.26f,
            Mass = 1050f, EngineTorque = 300f, Brake = 2200f, TopSpeed = 200f, Handling = 0.1f,
            MaxEngineTorque = 460f, MaxBrakeTorque = 3200f, MaxHandling = 0.28f, MaxTopSpeed = 250f,
        },
        new()
        {
            TemplateName = "Pickup", DisplayName = "Ranch Hauler", Price = 45000,
            Paint = new Color(0.16f, 0.42f, 0.27f), Rim = new Color(0.2f, 0.2f, 0.21f),
            Length = 5.1f, Width = 1.95f, WheelBase = 3.2f, WheelRadius = 0.4f, WheelWidth = 0.3f,
            RideHeight = 0.42f, BeltHeight = 1.12f, NoseSlope = 0.25f, TailSlope = 0.04f, HoodRise = 0.04f,
            CabinFront = 1.0f, CabinBack = -0.55f, RoofFront = 0.55f, RoofBack = -0.5f, RoofHeight = 1.85f, RoofInset = 0.2f,
            Bed = true, Mass = 1800f, EngineTorque = 420f, Brake = 2600f, TopSpeed = 210f, Handling = 0.1f, MaxRpm = 5800f,
            MaxEngineTorque = 620f, MaxBrakeTorque = 3600f, MaxHandling = 0.3f, MaxTopSpeed = 260f,
        },
        new()
        {
            TemplateName = "SUV", DisplayName = "Summit SUV", Price = 70000,
            Paint = new Color(0.72f, 0.75f, 0.8f), Trim = new Color(0.12f, 0.12f, 0.13f),
            Length = 4.7f, Width = 1.95f, WheelBase = 2.85f, WheelRadius = 0.39f, WheelWidth = 0.28f,
            RideHeight = 0.38f, BeltHeight = 1.1f, NoseSlope = 0.3f, TailSlope = 0.06f, HoodRise = 0.06f,
            CabinFront = 0.85f, CabinBack = -2.3f, RoofFront = 0.35f, RoofBack = -2.22f, RoofHeight = 1.8f, RoofInset = 0.18f,
            RoofRails = true, SpareTyre = true, Mass = 1900f, EngineTorque = 450f, Brake = 2800f, TopSpeed = 220f, Handling = 0.11f,
            MaxRpm = 6200f, MaxEngineTorque = 660f, MaxBrakeTorque = 3800f, MaxHandling = 0.32f, MaxTopSpeed = 270f,
        },
        new()
        {
            TemplateName = "MuscleCar", DisplayName = "Thunder 68", Price = 120000,
            Paint = new Color(0.78f, 0.07f, 0.07f), Rim = new Color(0.85f, 0.86f, 0.88f),
            Length = 4.9f, Width = 1.9f, WheelBase = 2.9f, WheelRadius = 0.35f, WheelWidth = 0.3f,
            RideHeight = 0.24f, BeltHeight = 0.86f, NoseSlope = 0.12f, TailSlope = 0.12f, HoodRise = 0.0f,
            CabinFront = -0.05f, CabinBack = -1.5f, RoofFront = -0.5f, RoofBack = -1.25f, RoofHeight = 1.3f, RoofInset = 0.3f,
            Scoop = true, Stripes = true,
            Mass = 1600f, EngineTorque = 520f, Brake = 2600f, TopSpeed = 250f, Handling = 0.1f, MaxRpm = 6500f,
            MaxEngineTorque = 780f, MaxBrakeTorque = 3800f, MaxHandling = 0.32f, MaxTopSpeed = 300f,
        },
        new()
        {
            TemplateName = "SportsCoupe", DisplayName = "Vento GT", Price = 160000,
            Paint = new Color(0.08f, 0.33f, 0.86f), Rim = new Color(0.2f, 0.2f, 0.22f),
            Length = 4.5f, Width = 1.88f, WheelBase = 2.7f, WheelRadius = 0.34f, WheelWidth = 0.28f,
            RideHeight = 0.18f, BeltHeight = 0.72f, NoseSlope = 0.55f, TailSlope = 0.25f, HoodRise = 0.12f,
            CabinFront = 0.35f, CabinBack = -1.75f, RoofFront = -0.35f, RoofBack = -1.0f, RoofHeight = 1.24f, RoofInset = 0.4f,
            Mass = 1350f, EngineTorque = 480f, Brake = 3000f, TopSpeed = 270f, Handling = 0.14f, MaxRpm = 7800f,
            MaxEngineTorque = 720f, MaxBrakeTorque = 4300f, MaxHandling = 0.38f, MaxTopSpeed = 320f,
        },
        new()
        {
            TemplateName = "Supercar", DisplayName = "Apex V12", Price = 300000,
            Paint = new Color(0.5f, 0.88f, 0.08f), Trim = new Color(0.05f, 0.05f, 0.06f), Rim = new Color(0.1f, 0.1f, 0.11f),
            Length = 4.6f, Width = 2.0f, WheelBase = 2.7f, WheelRadius = 0.35f, WheelWidth = 0.32f,
            RideHeight = 0.12f, BeltHeight = 0.68f, NoseSlope = 0.9f, TailSlope = 0.15f, HoodRise = 0.2f,
            CabinFront = 0.5f, CabinBack = -1.2f, RoofFront = -0.15f, RoofBack = -0.75f, RoofHeight = 1.12f, CabinInset = 0.2f, RoofInset = 0.55f,
            BigWing = true, SideIntakes = true,
            Mass = 1400f, EngineTorque = 620f, Brake = 3400f, TopSpeed = 310f, Handling = 0.16f, MaxRpm = 8500f,
            MaxEngineTorque = 900f, MaxBrakeTorque = 5000f, MaxHandling = 0.4f, MaxTopSpeed = 360f,
        },
    };

    public const float SuspensionDistance = 0.2f;

    /// <summary>
    /// Calls BuildCar afresh for every design on each call, so two calls do not share a catalogue.
    /// </summary>
    public static Orvo_PlayerCars BuildCatalogue()
    {
        var catalogue = new Orvo_PlayerCars();
        // Same length and order as Designs, so an index means the same car in both.
        var cars = new Orvo_PlayerCars.Cars[Designs.Length];
        for (int i = 0; i < Designs.Length; i++)
        {
            var d = Designs[i];
            cars[i] = new Orvo_PlayerCars.Cars
            {
                vehicleName = d.DisplayName,
                playerCar = BuildCar(d),
                maxSpeed = d.MaxTopSpeed,
                maxHandling = d.MaxHandling,
                maxBraking = d.MaxBrakeTorque,
                unlocked = d.Price == 0,
                price = d.Price,
                realmoneyprice = 0,
            };
        }
        catalogue.cars = cars;
        // Reuses the car already built for the first design, so reordering Designs changes this
        // vehicle too, and an empty Designs would throw here.
        catalogue.bombedVehicleForBombMode = cars[0].playerCar;
        // Lenses are fitted as the catalogue is made, so the garage's cars show them before any race.
        foreach (var entry in cars) FitLampGlass(entry.playerCar!);
        return catalogue;
    }
}
