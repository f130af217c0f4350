/*
 * Creates four tables, for audit entries, a count of apps per broadcast, operator accounts and
 * purchase refunds, and two indexes. Up builds each table before its index, and Down drops the
 * tables, which takes the indexes and all stored rows with them. No table declares a foreign key,
 * so the database doesn't check that a broadcast or purchase id refers to an existing row. SQLite
 * doesn't enforce the maxLength values on its TEXT columns, so code that writes rows must keep to
 * those lengths itself.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Zentra.Server.Infrastructure.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class OperatorConsole : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Autoincrement keeps SQLite from reusing the Id of a deleted row, so a higher Id is a
            // later insert. Before and After reject null and have no default, so an entry with
            // nothing on one side still needs a value there, such as an empty string.
            migrationBuilder.CreateTable(
                name: "audit_log",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Actor = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Action = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Target = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    Before = table.Column<string>(type: "TEXT", maxLength: 8192, nullable: false),
                    After = table.Column<string>(type: "TEXT", maxLength: 8192, nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_audit_log", x => x.Id);
                });

            migrationBuilder.CreateTable(
                name: "broadcast_reach",
                columns: table => new
                {
                    BroadcastId = table.Column<long>(type: "INTEGER", nullable: false),
                    Apps = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // The broadcast's own id is the key, so a broadcast has at most one row here
                    // and a second plain insert for it fails.
                    table.PrimaryKey("PK_broadcast_reach", x => x.BroadcastId);
                });

            // LockedUntil and LastSignInOn are the nullable columns, so a new account can leave
            // them unset. FailedSignIns has no database default, so an insert must supply its
            // starting count.
            migrationBuilder.CreateTable(
                name: "operators",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    UserName = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    NormalizedUserName = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    PasswordHash = table.Column<string>(type: "TEXT", maxLength: 512, nullable: false),
                    Role = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    FailedSignIns = table.Column<int>(type: "INTEGER", nullable: false),
                    LockedUntil = table.Column<DateTime>(type: "TEXT", nullable: true),
                    SecurityStamp = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false),
                    LastSignInOn = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_operators", x => x.Id);
                });

            migrationBuilder.CreateTable(
                name: "purchase_refunds",
                columns: table => new
                {
                    PurchaseId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    MarkedBy = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 512, nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // Keyed by purchase, so a purchase can be marked once; a second insert fails
                    // instead of adding another refund row.
                    table.PrimaryKey("PK_purchase_refunds", x => x.PurchaseId);
                });

            // Lets queries sort or filter entries by time without scanning the whole table. It
            // isn't unique, so entries may share a timestamp.
            migrationBuilder.CreateIndex(
                name: "IX_audit_log_CreatedOn",
                table: "audit_log",
                column: "CreatedOn");

            // SQLite compares TEXT case-sensitively by default, so this blocks names differing
            // only in case just when the writer normalizes them alike: "Ann" and "ann" collide if
            // both are stored as "ANN".
            migrationBuilder.CreateIndex(
                name: "IX_operators_NormalizedUserName",
                table: "operators",
                column: "NormalizedUserName",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // With no foreign keys between the four tables, they can be dropped in any order.
            migrationBuilder.DropTable(
                name: "audit_log");

            migrationBuilder.DropTable(
                name: "broadcast_reach");

            migrationBuilder.DropTable(
                name: "operators");

            migrationBuilder.DropTable(
                name: "purchase_refunds");
        }
    }
}
