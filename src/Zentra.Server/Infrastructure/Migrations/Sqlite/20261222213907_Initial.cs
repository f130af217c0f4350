/*
 * Creates the first SQLite schema, covering accounts, the item catalogue, purchases, redeem codes,
 * push messages and client files, and removes it again. Up makes the tables that refer to nothing
 * first, then those with foreign keys, then the indexes, so each step names tables that already
 * exist. Down drops the referring tables before the ones they point at. SchemaMigrator runs Up
 * through MigrateAsync on a new database; where schema_info exists but no migration is recorded,
 * it marks the first migration as applied without running it. An edit to Up therefore does not
 * reach a database that has this migration recorded, and a schema change needs a new migration.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Zentra.Server.Infrastructure.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // RegistrationId is nullable and has no foreign key, so a broadcast can be stored
            // without a registration and stays when the registration it names is deleted.
            // Autoincrement makes SQLite hand out Ids that grow and are not reused after a delete,
            // so a reader can remember the last Id it saw and ask for larger ones.
            migrationBuilder.CreateTable(
                name: "broadcasts",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Topic = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    RegistrationId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    VoiceFileName = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    AlarmId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_broadcasts", x => x.Id);
                });

            // The maxLength values here and below live in the EF Core model only: SQLite does not
            // enforce a length on TEXT, so a Name of 200 characters would be stored in this
            // 128-character column. Code that needs the limit has to check it before saving.
            migrationBuilder.CreateTable(
                name: "client_assets",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Name = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Tag = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    FileId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    FileSize = table.Column<long>(type: "INTEGER", nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    UpdatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_client_assets", x => x.Id);
                });

            // Name is the key, so there is one row per config name and a new version replaces
            // VersionCode and Data in place; the table holds no older versions. Data has no length
            // limit even in the model.
            migrationBuilder.CreateTable(
                name: "client_configs",
                columns: table => new
                {
                    Name = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    VersionCode = table.Column<int>(type: "INTEGER", nullable: false),
                    Data = table.Column<string>(type: "TEXT", nullable: false),
                    UpdatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_client_configs", x => x.Name);
                });

            // SQLite has no decimal type, so Price is kept as TEXT and the precision of 12 and
            // scale of 2 are not enforced by the database. Compared as text, "9.99" sorts after
            // "10.00", so raw SQL that orders or compares prices must cast them first.
            migrationBuilder.CreateTable(
                name: "iap_products",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    ProductKeyAlias = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    AppStoreProductId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    PlayStoreProductId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Title = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Description = table.Column<string>(type: "TEXT", maxLength: 512, nullable: false),
                    Gems = table.Column<int>(type: "INTEGER", nullable: false),
                    Price = table.Column<decimal>(type: "TEXT", precision: 12, scale: 2, nullable: false),
                    CurrencyCode = table.Column<string>(type: "TEXT", maxLength: 3, nullable: false),
                    SortOrder = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_iap_products", x => x.Id);
                });

            // The three weights are plain integers with no constraint on their sign or their
            // total, so nothing in the schema makes them add up to 100 or any other figure. Code
            // that draws by weight has to work from the values it reads.
            migrationBuilder.CreateTable(
                name: "item_collections",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Key = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Title = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    Detail = table.Column<string>(type: "TEXT", maxLength: 2048, nullable: false),
                    CollectionType = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    DrawPrice = table.Column<int>(type: "INTEGER", nullable: false),
                    WeightNormal = table.Column<int>(type: "INTEGER", nullable: false),
                    WeightRare = table.Column<int>(type: "INTEGER", nullable: false),
                    WeightSuperRare = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    UpdatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_item_collections", x => x.Id);
                });

            // IsVideo and IsFree are booleans stored as INTEGER, 0 for false and 1 for true, which
            // matters to raw SQL. An item does not name its collection; that link is in
            // collection_items, so one item can be in several collections or in none.
            migrationBuilder.CreateTable(
                name: "items",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Key = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Rarity = table.Column<int>(type: "INTEGER", nullable: false),
                    IsVideo = table.Column<bool>(type: "INTEGER", nullable: false),
                    IsFree = table.Column<bool>(type: "INTEGER", nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    UpdatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_items", x => x.Id);
                });

            // ThumbnailFileId may be null but ThumbnailFileSize may not, so a row without a
            // thumbnail must still supply a number for the size. The same goes for LengthSeconds
            // on a file that has no playing time.
            migrationBuilder.CreateTable(
                name: "media_files",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Kind = table.Column<string>(type: "TEXT", maxLength: 8, nullable: false),
                    Name = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Tag = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    FileId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    FileSize = table.Column<long>(type: "INTEGER", nullable: false),
                    ThumbnailFileId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    ThumbnailFileSize = table.Column<long>(type: "INTEGER", nullable: false),
                    LengthSeconds = table.Column<long>(type: "INTEGER", nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    UpdatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_media_files", x => x.Id);
                });

            // UserId is nullable and is not a foreign key, so a device can register before anyone
            // signs in. Deleting a user does not touch the row either: it keeps the old UserId
            // until some code changes it.
            migrationBuilder.CreateTable(
                name: "push_registrations",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    TokenHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    UserId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    LastSeenOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_push_registrations", x => x.Id);
                });

            // A null MaxUses means no overall limit, as the check below shows, and ExpiresOn may
            // be null too. RewardItemIds packs its ids into one text column, so the database
            // cannot check them against items, and deleting an item leaves its id in the text.
            migrationBuilder.CreateTable(
                name: "redeem_codes",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Code = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    GemReward = table.Column<int>(type: "INTEGER", nullable: false),
                    RewardItemIds = table.Column<string>(type: "TEXT", maxLength: 2048, nullable: false),
                    MaxUses = table.Column<int>(type: "INTEGER", nullable: true),
                    UseCount = table.Column<int>(type: "INTEGER", nullable: false),
                    PerUserLimit = table.Column<int>(type: "INTEGER", nullable: false),
                    ExpiresOn = table.Column<DateTime>(type: "TEXT", nullable: true),
                    Note = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_redeem_codes", x => x.Id);
                    // The last guard on the number of uses: with MaxUses 100, the update that sets
                    // UseCount to 100 passes and the one that sets it to 101 fails, even if two
                    // requests both read 99 beforehand. Lowering MaxUses below the current
                    // UseCount fails as well. PerUserLimit is not covered here. To change the rule
                    // in a later migration, EF Core's SQLite provider rebuilds the whole table.
                    table.CheckConstraint("ck_redeem_codes_within_limit", "\"MaxUses\" IS NULL OR \"UseCount\" <= \"MaxUses\"");
                });

            // These rows stand apart from the rest of the schema: Account and StoreProductId are
            // plain text with no foreign key, so neither has to match a user or a product.
            // ConfirmedOn is nullable, which lets a purchase be stored first and confirmed by a
            // later update.
            migrationBuilder.CreateTable(
                name: "sandbox_store_transactions",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Account = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    StoreProductId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Price = table.Column<decimal>(type: "TEXT", precision: 12, scale: 2, nullable: false),
                    CurrencyCode = table.Column<string>(type: "TEXT", maxLength: 3, nullable: false),
                    PurchasedOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ConfirmedOn = table.Column<DateTime>(type: "TEXT", nullable: true),
                    Receipt = table.Column<string>(type: "TEXT", maxLength: 4096, nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_sandbox_store_transactions", x => x.Id);
                });

            // SchemaMigrator keeps a single row here, with Id 1, and supplies that Id itself,
            // hence no autoincrement. The table's presence is also a signal: with no migration
            // recorded, it tells the migrator that the first schema is already in place. Renaming
            // it would make such a database go through Up and fail on tables that exist.
            migrationBuilder.CreateTable(
                name: "schema_info",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false),
                    Version = table.Column<int>(type: "INTEGER", nullable: false),
                    AppliedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_schema_info", x => x.Id);
                });

            // Email and PasswordHash are nullable, so an account can exist with neither, as a
            // guest or with only an external login. NormalizedUserName is a separate column that
            // the database does not derive from UserName, so code that changes one must write the
            // other in the same save.
            migrationBuilder.CreateTable(
                name: "users",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Email = table.Column<string>(type: "TEXT", maxLength: 256, nullable: true),
                    UserName = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    NormalizedUserName = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    DisplayName = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    PasswordHash = table.Column<string>(type: "TEXT", maxLength: 512, nullable: true),
                    IsGuest = table.Column<bool>(type: "INTEGER", nullable: false),
                    Gem = table.Column<int>(type: "INTEGER", nullable: false),
                    Coin = table.Column<int>(type: "INTEGER", nullable: false),
                    CustomField = table.Column<string>(type: "TEXT", maxLength: 2048, nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    UpdatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_users", x => x.Id);
                    // Stops a balance from going below zero whatever the calling code has checked:
                    // with Gem at 50, an update that takes 60 would leave -10, so the statement
                    // fails and the balance stays at 50. The rule covers Gem only, not Coin.
                    table.CheckConstraint("ck_users_gem_not_negative", "\"Gem\" >= 0");
                });

            // Links items to collections, many to many, and Position holds a number for ordering
            // within a collection. Position is not unique, so two items in one collection may
            // share a value and a query that needs a fixed order must add a second sort column.
            migrationBuilder.CreateTable(
                name: "collection_items",
                columns: table => new
                {
                    CollectionId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    ItemId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // The pair is the key, so an item can be in a given collection once and adding
                    // it again fails. CollectionId comes first, which lets the key's own index
                    // also find the items of one collection.
                    table.PrimaryKey("PK_collection_items", x => new { x.CollectionId, x.ItemId });
                    // Deleting a collection removes its links but not the items themselves. The
                    // cascade is done by SQLite and works only while foreign keys are enforced on
                    // the connection, which EF Core's SQLite provider does by default; a tool that
                    // opens the file with enforcement off would leave orphan rows.
                    table.ForeignKey(
                        name: "FK_collection_items_item_collections_CollectionId",
                        column: x => x.CollectionId,
                        principalTable: "item_collections",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    // The cascade from the other side: deleting an item takes it out of each
                    // collection that holds it, leaving a gap in Position, since the remaining
                    // rows are not renumbered.
                    table.ForeignKey(
                        name: "FK_collection_items_items_ItemId",
                        column: x => x.ItemId,
                        principalTable: "items",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            migrationBuilder.CreateTable(
                name: "push_subscriptions",
                columns: table => new
                {
                    RegistrationId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Topic = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false)
                },
                constraints: table =>
                {
                    // A registration can hold a topic once, so a repeated subscribe must look for
                    // the row first or handle the key conflict. The topic is free text, not a
                    // reference: there is no table of topics to add to beforehand.
                    table.PrimaryKey("PK_push_subscriptions", x => new { x.RegistrationId, x.Topic });
                    // Deleting a registration ends its subscriptions in the same statement, so no
                    // topic keeps pointing at a device that is gone. The reverse does not hold:
                    // removing the last subscription leaves the registration.
                    table.ForeignKey(
                        name: "FK_push_subscriptions_push_registrations_RegistrationId",
                        column: x => x.RegistrationId,
                        principalTable: "push_registrations",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Ties an account at an outside sign-in provider to a user, with Subject as the
            // provider's own id for that account. Two unique indexes further down keep the link
            // one to one for each provider.
            migrationBuilder.CreateTable(
                name: "external_logins",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    UserId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Provider = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Subject = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_external_logins", x => x.Id);
                    table.ForeignKey(
                        name: "FK_external_logins_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // One row per change to a user's gems, with Delta as a signed amount: a grant of 100
            // and a spend of 30 would be rows of 100 and -30. No constraint or trigger ties the
            // sum of the rows to users.Gem, so code that changes the balance and logs it should do
            // both in one transaction.
            migrationBuilder.CreateTable(
                name: "gem_ledger",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    UserId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Delta = table.Column<int>(type: "INTEGER", nullable: false),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Reference = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_gem_ledger", x => x.Id);
                    // The ledger goes with the user, so it cannot serve as a record of accounts
                    // that have been deleted. Keeping that history would need another delete rule,
                    // and a UserId that may be null or has no foreign key.
                    table.ForeignKey(
                        name: "FK_gem_ledger_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            migrationBuilder.CreateTable(
                name: "owned_items",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    UserId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    ItemId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Source = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    AcquiredOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_owned_items", x => x.Id);
                    // Deleting an item takes it away from the users who own it, with no ledger
                    // entry or refund made by the database. To retire an item but let owners keep
                    // it, its row has to stay.
                    table.ForeignKey(
                        name: "FK_owned_items_items_ItemId",
                        column: x => x.ItemId,
                        principalTable: "items",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    table.ForeignKey(
                        name: "FK_owned_items_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // TokenHash and OtpHash hold two separate secrets for one reset, both as hashes; the
            // schema has no column for the plain values. UsedOn stays null until the reset is
            // used, and FailedAttempts is on the row itself, so each reset carries its own count.
            // Expired rows stay until code deletes them.
            migrationBuilder.CreateTable(
                name: "password_resets",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    UserId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    TokenHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    OtpHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ExpiresOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    UsedOn = table.Column<DateTime>(type: "TEXT", nullable: true),
                    FailedAttempts = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_password_resets", x => x.Id);
                    table.ForeignKey(
                        name: "FK_password_resets_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // UsedOn marks a token as spent while keeping the row, so a second use can be told
            // from a token that never existed. To let one of two simultaneous requests win, the
            // update should require UsedOn to be null and check that a row changed.
            migrationBuilder.CreateTable(
                name: "purchase_tokens",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    UserId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    TokenHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ExpiresOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    UsedOn = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_purchase_tokens", x => x.Id);
                    table.ForeignKey(
                        name: "FK_purchase_tokens_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Price, CurrencyCode and Gems are columns of the purchase itself, so a later change
            // to the product does not alter what an old purchase shows. ProductId has no foreign
            // key to iap_products, which means a product can be deleted while its purchases
            // remain.
            migrationBuilder.CreateTable(
                name: "purchases",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    UserId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    ProductId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    StoreTransactionId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Platform = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Price = table.Column<decimal>(type: "TEXT", precision: 12, scale: 2, nullable: false),
                    CurrencyCode = table.Column<string>(type: "TEXT", maxLength: 3, nullable: false),
                    Gems = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_purchases", x => x.Id);
                    table.ForeignKey(
                        name: "FK_purchases_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // One row per use of a code by a user. Sequence has no default, so the writer must
            // choose it: it tells apart several uses by the same user, where a code's PerUserLimit
            // allows more than one, and the unique index on all three columns relies on it.
            migrationBuilder.CreateTable(
                name: "redemptions",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    RedeemCodeId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    UserId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Sequence = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_redemptions", x => x.Id);
                    // Deleting a code deletes the record of who redeemed it, though gems and items
                    // already granted stay. A code created again with the same text gets no
                    // redemptions from the old one.
                    table.ForeignKey(
                        name: "FK_redemptions_redeem_codes_RedeemCodeId",
                        column: x => x.RedeemCodeId,
                        principalTable: "redeem_codes",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    table.ForeignKey(
                        name: "FK_redemptions_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // A session ends in one of two ways: ExpiresOn passes, or RevokedOn is set. The
            // database enforces neither, so a lookup by TokenHash has to test both columns before
            // it accepts the session.
            migrationBuilder.CreateTable(
                name: "sessions",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    UserId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    TokenHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ExpiresOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    RevokedOn = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_sessions", x => x.Id);
                    table.ForeignKey(
                        name: "FK_sessions_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Topic comes first and Id second, so reading one topic's broadcasts in Id order, or
            // those after a known Id, is a single range scan. With the columns swapped, such a
            // read would have to pass over the other topics' rows.
            migrationBuilder.CreateIndex(
                name: "IX_broadcasts_Topic_Id",
                table: "broadcasts",
                columns: new[] { "Topic", "Id" });

            // A stored file belongs to one asset row, so an asset can be replaced or deleted
            // without another row in this table still using its FileId.
            migrationBuilder.CreateIndex(
                name: "IX_client_assets_FileId",
                table: "client_assets",
                column: "FileId",
                unique: true);

            // Names are unique within a tag, not overall: "logo" may exist under two tags, but
            // twice under one tag fails.
            migrationBuilder.CreateIndex(
                name: "IX_client_assets_Tag_Name",
                table: "client_assets",
                columns: new[] { "Tag", "Name" },
                unique: true);

            // The primary key starts with CollectionId and cannot be used to search by ItemId
            // alone. Without this index, deleting an item would make SQLite scan the whole table
            // for links to cascade to.
            migrationBuilder.CreateIndex(
                name: "IX_collection_items_ItemId",
                table: "collection_items",
                column: "ItemId");

            // An outside account can belong to one user only, so linking it to a second user
            // fails. Subject is unique together with Provider because two providers may issue the
            // same id.
            migrationBuilder.CreateIndex(
                name: "IX_external_logins_Provider_Subject",
                table: "external_logins",
                columns: new[] { "Provider", "Subject" },
                unique: true);

            // A user can have at most one login per provider; to switch to another account there,
            // the old row must be removed or updated first. As UserId leads, the index also serves
            // the foreign key, which therefore has no index of its own.
            migrationBuilder.CreateIndex(
                name: "IX_external_logins_UserId_Provider",
                table: "external_logins",
                columns: new[] { "UserId", "Provider" },
                unique: true);

            // Not unique, since a user has many ledger rows. It serves reading one user's history
            // as well as the cascade when that user is deleted.
            migrationBuilder.CreateIndex(
                name: "IX_gem_ledger_UserId",
                table: "gem_ledger",
                column: "UserId");

            // Lets a store's product id be turned into exactly one product. The column is also
            // required, so two products that are not in that store could not both hold an empty
            // text here; each needs its own value.
            migrationBuilder.CreateIndex(
                name: "IX_iap_products_PlayStoreProductId",
                table: "iap_products",
                column: "PlayStoreProductId",
                unique: true);

            // Key is the readable name beside the Id, and unique so that a lookup by Key finds one
            // collection. SQLite compares text case by case unless told otherwise, so "Summer" and
            // "summer" count as two different keys.
            migrationBuilder.CreateIndex(
                name: "IX_item_collections_Key",
                table: "item_collections",
                column: "Key",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_items_Key",
                table: "items",
                column: "Key",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_media_files_FileId",
                table: "media_files",
                column: "FileId",
                unique: true);

            // The same name may be used for two kinds of media, but only once within a kind, so a
            // lookup by name must give the kind too.
            migrationBuilder.CreateIndex(
                name: "IX_media_files_Kind_Name",
                table: "media_files",
                columns: new[] { "Kind", "Name" },
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_owned_items_ItemId",
                table: "owned_items",
                column: "ItemId");

            // A user owns an item once: granting it again, from any Source, fails instead of
            // adding a second copy. This holds even if two requests both found the item missing,
            // so granting code must be ready for the conflict. The leading UserId also serves
            // listing one user's items.
            migrationBuilder.CreateIndex(
                name: "IX_owned_items_UserId_ItemId",
                table: "owned_items",
                columns: new[] { "UserId", "ItemId" },
                unique: true);

            // A reset is found by hashing the token presented and looking that hash up here, which
            // gives one row or none. OtpHash has no such index, and two resets may share a value,
            // so a match on it needs the user or the reset to be known as well.
            migrationBuilder.CreateIndex(
                name: "IX_password_resets_TokenHash",
                table: "password_resets",
                column: "TokenHash",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_password_resets_UserId",
                table: "password_resets",
                column: "UserId");

            migrationBuilder.CreateIndex(
                name: "IX_purchase_tokens_TokenHash",
                table: "purchase_tokens",
                column: "TokenHash",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_purchase_tokens_UserId",
                table: "purchase_tokens",
                column: "UserId");

            // Makes crediting a purchase idempotent: if the same store transaction is sent twice,
            // the second insert fails. The gems must be added in the same transaction as this row,
            // so that the failure also undoes the second credit. Platform is not part of the
            // index, so an id is unique across platforms.
            migrationBuilder.CreateIndex(
                name: "IX_purchases_StoreTransactionId",
                table: "purchases",
                column: "StoreTransactionId",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_purchases_UserId",
                table: "purchases",
                column: "UserId");

            // One registration per token, so a device that registers again with the same token
            // must update its existing row, such as LastSeenOn, instead of inserting another.
            migrationBuilder.CreateIndex(
                name: "IX_push_registrations_TokenHash",
                table: "push_registrations",
                column: "TokenHash",
                unique: true);

            // Code is matched exactly, including case, so "GIFT" and "gift" could both exist. If
            // input should match in either case, it has to be brought to one form before both
            // saving and looking up.
            migrationBuilder.CreateIndex(
                name: "IX_redeem_codes_Code",
                table: "redeem_codes",
                column: "Code",
                unique: true);

            // If two requests from one user both count one earlier use and write Sequence 2, the
            // second insert fails, so the count cannot be passed by a race. That works only while
            // Sequence is worked out from the user's earlier uses of that code and kept within
            // PerUserLimit.
            migrationBuilder.CreateIndex(
                name: "IX_redemptions_RedeemCodeId_UserId_Sequence",
                table: "redemptions",
                columns: new[] { "RedeemCodeId", "UserId", "Sequence" },
                unique: true);

            // UserId is second in the index above, which cannot find rows by user alone; this one
            // serves that search and the cascade from users.
            migrationBuilder.CreateIndex(
                name: "IX_redemptions_UserId",
                table: "redemptions",
                column: "UserId");

            migrationBuilder.CreateIndex(
                name: "IX_sandbox_store_transactions_Account",
                table: "sandbox_store_transactions",
                column: "Account");

            // Serves the lookup made when a session token is presented: its hash leads straight to
            // one row, with no need to know the user first.
            migrationBuilder.CreateIndex(
                name: "IX_sessions_TokenHash",
                table: "sessions",
                column: "TokenHash",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_sessions_UserId",
                table: "sessions",
                column: "UserId");

            // Email is nullable, and SQLite treats nulls as distinct in a unique index, so any
            // number of accounts can have no email while a given address is used once. An empty
            // text is not null and would be taken by the first account, so a missing email must be
            // saved as null.
            migrationBuilder.CreateIndex(
                name: "IX_users_Email",
                table: "users",
                column: "Email",
                unique: true);

            // Uniqueness is checked on the normalized name, so two spellings that normalize to the
            // same text collide while UserName keeps what was typed. The check is only as good as
            // the normalizing code, which must treat names alike on sign-up and on lookup.
            migrationBuilder.CreateIndex(
                name: "IX_users_NormalizedUserName",
                table: "users",
                column: "NormalizedUserName",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Rolling back deletes the data along with the tables. No index is dropped by name
            // because SQLite removes a table's indexes with the table.
            migrationBuilder.DropTable(
                name: "broadcasts");

            migrationBuilder.DropTable(
                name: "client_assets");

            migrationBuilder.DropTable(
                name: "client_configs");

            // Goes before item_collections and items, which it refers to. With foreign keys
            // enforced, SQLite deletes a table's rows before dropping it, so dropping a parent
            // first would set off cascades into tables that are still there.
            migrationBuilder.DropTable(
                name: "collection_items");

            migrationBuilder.DropTable(
                name: "external_logins");

            migrationBuilder.DropTable(
                name: "gem_ledger");

            migrationBuilder.DropTable(
                name: "iap_products");

            migrationBuilder.DropTable(
                name: "media_files");

            migrationBuilder.DropTable(
                name: "owned_items");

            migrationBuilder.DropTable(
                name: "password_resets");

            migrationBuilder.DropTable(
                name: "purchase_tokens");

            migrationBuilder.DropTable(
                name: "purchases");

            migrationBuilder.DropTable(
                name: "push_subscriptions");

            migrationBuilder.DropTable(
                name: "redemptions");

            migrationBuilder.DropTable(
                name: "sandbox_store_transactions");

            // Has to go with the rest. If it stayed behind with an empty migration history,
            // SchemaMigrator would take the database for one that already holds the first schema,
            // mark this migration as applied and leave the other tables missing.
            migrationBuilder.DropTable(
                name: "schema_info");

            migrationBuilder.DropTable(
                name: "sessions");

            // From here on come the tables that others referred to; by this point
            // collection_items, owned_items, push_subscriptions and redemptions are gone, so no
            // foreign key points at them.
            migrationBuilder.DropTable(
                name: "item_collections");

            migrationBuilder.DropTable(
                name: "items");

            migrationBuilder.DropTable(
                name: "push_registrations");

            migrationBuilder.DropTable(
                name: "redeem_codes");

            // Last, after the tables that cascade from it. A new table with a foreign key to users
            // belongs in a later migration, whose own Down drops it before this one runs.
            migrationBuilder.DropTable(
                name: "users");
        }
    }
}
